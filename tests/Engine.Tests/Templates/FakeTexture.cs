/*
 * An empty asset, used to check that copies share it.
 */
using Engine.Assets;

namespace Engine.Tests.Templates;

public sealed class FakeTexture : Asset;
