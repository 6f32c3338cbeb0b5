namespace Game.puzzle;

/// <summary>What the board and the screens need of a sound: start it (again) and ask if it plays.</summary>
public interface ISoundPlayer
{
    bool IsPlaying { get; }

    /// <summary>Plays from the start, restarting the sound when it is already playing.</summary>
    void Play();
}
