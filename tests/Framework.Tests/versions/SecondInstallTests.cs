/*
 * Runs the version manager's CheckSecondInstall routine in a test world whose persistent folder
 * lies in a temporary directory of its own. Phone builds the world first and then adds the manager
 * to the core root object, so the routine and GameConst.DataPath see the platform chosen there.
 * Each test steps two frames and then reads the stored folder preference, and Dispose removes the
 * directory with all that was written.
 */
using Engine;
using Engine.Platform;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.versions;

public sealed class SecondInstallTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("second-install-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private (CoreTestWorld Core, CVersionManager Manager) Phone(PlatformKind platform = PlatformKind.Android)
    {
        var core = new CoreTestWorld(new WorldOptions
        {
            Platform = new PlatformSettings { Platform = platform, PersistentDataPath = _root + "/persistent", ApplicationPath = _root + "/app", Version = "2.0" },
        });
        return (core, CoreEntry.CoreRootObj.AddComponent<CVersionManager>());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("same", false)]
    [InlineData("old", true)]
    public void The_data_folder_of_an_earlier_install_is_deleted_once_and_the_current_one_stored(string stored, bool deletes)
    {
        var (core, manager) = Phone();
        var current = GameConst.DataPath;
        var old = _root + "/persistent/qtrvn/1.0/";
        // The old folder exists in all three cases, so its survival depends on the stored
        // preference alone: with nothing stored, or the current path stored, it stays.
        Directory.CreateDirectory(old);
        File.WriteAllText(old + "files.txt", "x");
        if (stored.Length > 0)
            core.World.Preferences.SetString(CVersionManager.ApplicationResDirKey, stored == "same" ? current : old);

        manager.StartRoutine(manager.CheckSecondInstall());
        // Two frames of zero length are enough for the routine to finish, so it needs no world
        // time.
        core.World.Step(2, 0f);

        Assert.Equal(current, core.World.Preferences.GetString(CVersionManager.ApplicationResDirKey, ""));
        Assert.Equal(!deletes, Directory.Exists(old));
    }

    [Fact]
    public void Off_a_phone_the_clean_up_does_nothing()
    {
        var (core, manager) = Phone(PlatformKind.Linux);
        manager.StartRoutine(manager.CheckSecondInstall());
        core.World.Step(2, 0f);

        Assert.Equal("", core.World.Preferences.GetString(CVersionManager.ApplicationResDirKey, ""));
    }
}
