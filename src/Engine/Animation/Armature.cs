using System.Buffers;
using System.Numerics;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// A small skeletal animator over the object tree below it: named animations whose tracks key the
/// position, rotation, scale, opacity and visibility of bones and slots (child objects found by
/// path). It plays one animation at a time, a given number of plays (0 = loop forever), at the
/// armature's and the animation's own time scale, and tells listeners when an animation starts,
/// finishes a play and completes. The animations and settings are template fields, so content
/// carries them; the play state is not stored.
/// </summary>
public sealed class Armature : Behaviour
{
    private readonly Dictionary<ArmatureEventKind, List<Action<ArmatureEvent>>> _listeners = [];
    private Transform?[] _targets = [];
    [TemplateField]
    private float _timeScale = 1f;

    /// <summary>The name of the armature in its data set.</summary>
    public string ArmatureName = "";

    /// <summary>The data set the armature was built from, if any.</summary>
    public ArmatureDataSet? DataSet;

    /// <summary>Drawing order of every renderer below the armature, applied whenever it is built.</summary>
    public int SortingOrder;

    public List<ArmatureAnimation> Animations = [];

    /// <summary>The current animation's name: the one played last, or the one to play on the first frame.</summary>
    public string AnimationName = "";

    /// <summary>Plays of <see cref="AnimationName"/> on the first frame (0 = loop forever; negative = the animation's own).</summary>
    public int PlayTimesOnStart = -1;

    /// <summary>Play <see cref="AnimationName"/> on the first frame unless something is already playing.</summary>
    public bool PlayOnStart = true;

    /// <summary>Advance on real frame time, ignoring the world's time scale.</summary>
    public bool UnscaledTime;

    /// <summary>Speed of the whole armature; negative or NaN counts as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The animation playing or played last, or null.</summary>
    public ArmaturePlayback? Playback { get; private set; }

    public bool IsPlaying => Playback is { IsPlaying: true };

    /// <summary>The armature whose tree holds this one in one of its slots, or null for a top armature.</summary>
    public Armature? ParentArmature => Transform.Parent?.SceneObject.GetComponentInParent<Armature>();

    /// <summary>The slot of the parent armature that holds this one, or null for a top armature.</summary>
    public Transform? ParentSlot => ParentArmature is null ? null : Transform.Parent;

    /// <summary>
    /// Rebuilds the armature on this object as <paramref name="armatureName"/> of <paramref name="dataSet"/>
    /// (its own data set when null): the current animation is released, the named armature's animations
    /// are taken, the object stays in its slot and the sorting order is applied again. False with a
    /// warning when there is no such armature; the armature is left as it was then.
    /// </summary>
    public bool Build(string armatureName, ArmatureDataSet? dataSet = null)
    {
        dataSet ??= DataSet;
        if (dataSet?.Find(armatureName) is not { } data)
        {
            World.Console.Warning($"Armature \"{Name}\": no armature \"{armatureName}\" in data set \"{dataSet?.Name}\".");
            return false;
        }
        Stop();
        Playback = null;
        DataSet = dataSet;
        ArmatureName = armatureName;
        Animations = data.Animations.Select(CopyOf).ToList();
        ApplySortingOrder();
        return true;
    }

    /// <summary>Gives every renderer below the armature its <see cref="SortingOrder"/>.</summary>
    public void ApplySortingOrder()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Rendering.Renderer>(includeInactive: true))
            renderer.SortingOrder = SortingOrder;
    }

    // Each built armature owns its animations, so sorting one's keys never touches the data set.
    private static ArmatureAnimation CopyOf(ArmatureAnimation a) => new()
    {
        Name = a.Name,
        Duration = a.Duration,
        PlayTimes = a.PlayTimes,
        Tracks = a.Tracks.Select(t => new ArmatureTrack { Path = t.Path, Channel = t.Channel, Keys = [.. t.Keys] }).ToList(),
    };

    public ArmatureAnimation? FindAnimation(string name)
    {
        foreach (var a in Animations)
            if (a.Name == name)
                return a;
        return null;
    }

    public bool HasAnimation(string name) => FindAnimation(name) is not null;

    /// <summary>
    /// Plays <paramref name="name"/> from its start <paramref name="playTimes"/> times (0 = loop forever,
    /// negative = the animation's own count), replacing what played before. Null with a warning
    /// when the armature has no such animation; the current one then goes on.
    /// </summary>
    public ArmaturePlayback? Play(string name, int playTimes = -1)
    {
        var animation = FindAnimation(name);
        if (animation is null)
        {
            World.Console.Warning($"Armature \"{Name}\" has no animation \"{name}\".");
            return null;
        }
        if (Playback is { IsPlaying: true } running)
            running.IsPlaying = false;
        var playback = new ArmaturePlayback(animation, playTimes < 0 ? Math.Max(0, animation.PlayTimes) : playTimes);
        Playback = playback;
        AnimationName = name;
        Resolve(animation);
        Apply(animation, 0f);
        Raise(ArmatureEventKind.Start, name);
        return playback;
    }

    /// <summary>Stops the current animation where it is; it raises no event.</summary>
    public void Stop()
    {
        if (Playback is { } p)
            p.IsPlaying = false;
    }

    public void AddEventListener(ArmatureEventKind kind, Action<ArmatureEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(kind, out var list))
            _listeners[kind] = list = [];
        list.Add(listener);
    }

    public void RemoveEventListener(ArmatureEventKind kind, Action<ArmatureEvent> listener)
    {
        if (_listeners.TryGetValue(kind, out var list))
            list.Remove(listener);
    }

    /// <summary>Removes every listener of <paramref name="kind"/>.</summary>
    public void RemoveEventListeners(ArmatureEventKind kind)
    {
        if (_listeners.TryGetValue(kind, out var list))
            list.Clear();
    }

    public int ListenerCount(ArmatureEventKind kind) => _listeners.TryGetValue(kind, out var list) ? list.Count : 0;

    /// <summary>Moves the current animation on by <paramref name="seconds"/> of armature time (before its scales).</summary>
    public void Advance(float seconds)
    {
        var p = Playback;
        if (p is not { IsPlaying: true } || !(seconds > 0f))
            return;
        var animation = p.Animation;
        var step = seconds * _timeScale * p.TimeScale;
        if (!(step > 0f))
            return;
        if (animation.Duration <= 0f)
        {
            // A still pose: every step is one whole play.
            p.Time = 0f;
            EndPlay(p, animation);
            return;
        }
        p.Time += step;
        FoldLongStep(p, animation.Duration);
        while (p.Time >= animation.Duration)
        {
            if (EndPlay(p, animation))
                return;
            p.Time -= animation.Duration;
            if (!ReferenceEquals(Playback, p) || !p.IsPlaying)
                return; // a listener played or stopped something
        }
        Apply(animation, p.Time);
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnStart && AnimationName.Length > 0 && !IsPlaying)
            Play(AnimationName, PlayTimesOnStart);
    }

    protected override void OnFrame() =>
        Advance(UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime);

    // A step over many plays (a long stall) skips the plays in between rather than raising each one.
    private static void FoldLongStep(ArmaturePlayback p, float duration)
    {
        const int MaxPlaysPerStep = 64;
        var whole = MathF.Floor(p.Time / duration);
        if (whole <= MaxPlaysPerStep)
            return;
        var left = p.PlayTimes == 0 ? float.PositiveInfinity : p.PlayTimes - p.CompletedPlays;
        if (whole < left)
        {
            var skipped = (int)MathF.Min(whole - 1, int.MaxValue - p.CompletedPlays);
            p.CompletedPlays += skipped;
            p.Time = duration + p.Time % duration;
        }
        else
        {
            p.CompletedPlays = p.PlayTimes - 1;
            p.Time = duration;
        }
    }

    /// <summary>Counts one finished play; true when it was the last (the end pose is applied, Complete raised).</summary>
    private bool EndPlay(ArmaturePlayback p, ArmatureAnimation animation)
    {
        p.CompletedPlays++;
        var last = p.PlayTimes > 0 && p.CompletedPlays >= p.PlayTimes;
        if (last)
        {
            p.Time = MathF.Max(0f, animation.Duration);
            Apply(animation, p.Time);
            p.IsPlaying = false;
            p.IsCompleted = true;
        }
        Raise(ArmatureEventKind.LoopComplete, animation.Name);
        if (last)
            Raise(ArmatureEventKind.Complete, animation.Name);
        return last || !ReferenceEquals(Playback, p);
    }

    private void Resolve(ArmatureAnimation animation)
    {
        if (_targets.Length < animation.Tracks.Count)
            _targets = new Transform?[animation.Tracks.Count];
        for (var i = 0; i < animation.Tracks.Count; i++)
        {
            var track = animation.Tracks[i];
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null)
                World.Console.Warning($"Armature \"{Name}\", animation \"{animation.Name}\": no bone or slot \"{track.Path}\".");
            _targets[i] = target;
            if (!IsInTimeOrder(track.Keys))
                track.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    private static bool IsInTimeOrder(List<ArmatureKey> keys)
    {
        for (var i = 1; i < keys.Count; i++)
            if (keys[i].Time < keys[i - 1].Time)
                return false;
        return true;
    }

    private void Apply(ArmatureAnimation animation, float time)
    {
        for (var i = 0; i < animation.Tracks.Count; i++)
        {
            if (_targets[i] is not { IsAlive: true } target)
                continue;
            var track = animation.Tracks[i];
            var v = track.Evaluate(time);
            switch (track.Channel)
            {
                case ArmatureChannel.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case ArmatureChannel.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case ArmatureChannel.PositionZ: target.LocalPosition = target.LocalPosition with { Z = v }; break;
                case ArmatureChannel.Rotation: target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
                case ArmatureChannel.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case ArmatureChannel.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case ArmatureChannel.Alpha: SetAlpha(target.SceneObject, v); break;
                case ArmatureChannel.Visible:
                    var show = v >= 0.5f;
                    if (target.SceneObject.ActiveSelf != show)
                        target.SceneObject.SetActive(show);
                    break;
            }
        }
    }

    private static void SetAlpha(SceneObject slot, float alpha)
    {
        if (slot.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = alpha;
        else if (slot.GetComponent<Graphic>() is { } graphic)
            graphic.Color = graphic.Color with { A = alpha };
    }

    private void Raise(ArmatureEventKind kind, string animationName)
    {
        if (!_listeners.TryGetValue(kind, out var list) || list.Count == 0)
            return;
        // Listeners may add or remove listeners; a removed one is not called later in this round.
        var count = list.Count;
        var snapshot = ArrayPool<Action<ArmatureEvent>>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            var e = new ArmatureEvent(this, kind, animationName);
            for (var i = 0; i < count; i++)
            {
                var listener = snapshot[i];
                if (!list.Contains(listener))
                    continue;
                try
                {
                    listener(e);
                }
                catch (Exception ex)
                {
                    World.Console.Exception(ex, $"armature \"{Name}\" {kind} listener");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action<ArmatureEvent>>.Shared.Return(snapshot);
        }
    }
}
