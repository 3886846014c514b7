namespace Lumivane.Gameplay;

/// <summary>What kind of run the game manager is playing.</summary>
public enum RunKind
{
    /// <summary>A run that counts: attempts, best progress, completion and unlocking are kept.</summary>
    Normal,
    /// <summary>Checkpoints; finishing completes and unlocks nothing.</summary>
    Practice,
    /// <summary>The title's recorded run playing by itself behind the menu.</summary>
    TitleDemo,
    /// <summary>A level card's WATCH: the recorded run with a DEMO label.</summary>
    Watch,
}
