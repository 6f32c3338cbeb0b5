using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The order a camera draws renderers in, so every backend agrees: lower render queues first
/// (opaque before blended); within a queue lower <see cref="Renderer.SortingOrder"/> first; then
/// farther along the camera's view axis first, so nearer things (smaller z) end up on top; ties
/// keep the order in which the renderers were switched on.
/// </summary>
internal sealed class DrawOrder : IComparer<Renderer>
{
    private Vector3 _eye;
    private Vector3 _forward;

    public void Sort(Camera camera, List<Renderer> renderers)
    {
        _eye = camera.Transform.Position;
        _forward = camera.Transform.Forward;
        for (var i = 0; i < renderers.Count; i++)
            renderers[i].SortDepth = Vector3.Dot(renderers[i].Transform.Position - _eye, _forward);
        renderers.Sort(this);
    }

    public int Compare(Renderer? a, Renderer? b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        if (a is null || b is null)
            return a is null ? -1 : 1;
        var byQueue = QueueOf(a).CompareTo(QueueOf(b));
        if (byQueue != 0)
            return byQueue;
        var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        if (byOrder != 0)
            return byOrder;
        var byDepth = b.SortDepth.CompareTo(a.SortDepth);
        return byDepth != 0 ? byDepth : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    private static int QueueOf(Renderer r) => r.SharedMaterial?.RenderQueue ?? Material.TransparentQueue;
}
