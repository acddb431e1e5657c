namespace Engine.Animation;

/// <summary>What a clip or curve does with time beyond its ends.</summary>
public enum WrapMode
{
    /// <summary>Take the mode from the next level up (state → clip → component); plays once when nothing says otherwise.</summary>
    Default = 0,
    /// <summary>Plays to the end, then stops (a state is disabled and rewound; a curve holds its end value).</summary>
    Once = 1,
    /// <summary>Same as <see cref="Once"/>.</summary>
    Clamp = 1,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,
    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong = 4,
    /// <summary>Holds the last frame and keeps playing (time goes on growing).</summary>
    ClampForever = 8,
}
