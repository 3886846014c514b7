namespace Lumivane.Editor;

/// <summary>What an editor action did: done, with a line for the status bar, or refused, saying why.</summary>
public readonly record struct EditOutcome(bool Done, string Message)
{
    public static EditOutcome Ok(string message) => new(true, message);
    public static EditOutcome Refused(string why) => new(false, why);
}
