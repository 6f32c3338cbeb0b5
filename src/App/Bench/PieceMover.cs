/*
 * Nudges each listed transform every frame, along a circular path phased by its index.
 */
using System.Numerics;
using Engine.Objects;

namespace App.Bench;

/// <summary>Sways the benchmark's pieces so every frame draws moved geometry.</summary>
internal sealed class PieceMover : Behaviour
{
    [Engine.Templates.TemplateIgnore]
    public List<Transform> Pieces { get; set; } = [];

    protected override void OnFrame()
    {
        var t = (float)World.Time.Time;
        for (var i = 0; i < Pieces.Count; i++)
        {
            // The offset adds to the current position, so travel accumulates per frame, not per
            // second.
            var p = Pieces[i].LocalPosition;
            Pieces[i].LocalPosition = p + new Vector3(MathF.Sin(t * 2 + i) * 0.004f, MathF.Cos(t * 2 + i) * 0.004f, 0);
        }
    }
}
