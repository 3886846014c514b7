namespace Lumivane.Engine;

public sealed partial class Input
{
    /// <summary>Characters a frame takes at most; a paste goes through the clipboard, not through here.</summary>
    public const int MaxTypedPerFrame = 32;

    private readonly char[] _typedPending = new char[MaxTypedPerFrame];
    private int _typedPendingCount;
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _typedCount;

    /// <summary>
    /// Backend side: a character the keyboard typed (after the layout and shift), as a Unicode code point. Control
    /// characters and anything past the frame's room are dropped; a character outside the basic plane is two halves.
    /// </summary>
    public void AddTypedChar(int codepoint)
    {
        if (codepoint < 0x20 || codepoint is 0x7F or > 0x10FFFF || codepoint is >= 0x80 and < 0xA0) return;
        if (codepoint is >= 0xD800 and <= 0xDFFF) return;
        Span<char> pair = stackalloc char[2];
        int n = new System.Text.Rune(codepoint).EncodeToUtf16(pair);
        if (_typedPendingCount + n > MaxTypedPerFrame) return;
        for (int i = 0; i < n; i++) _typedPending[_typedPendingCount++] = pair[i];
    }

    /// <summary>What was typed this frame, in order (empty once a binding or a text field has taken the frame).</summary>
    public ReadOnlySpan<char> typedChars => _consumed ? ReadOnlySpan<char>.Empty : _typed.AsSpan(0, _typedCount);

    private void BeginTypedFrame()
    {
        Array.Copy(_typedPending, _typed, _typedPendingCount);
        _typedCount = _typedPendingCount;
        _typedPendingCount = 0;
    }

    private void ReleaseTyped() => _typedPendingCount = 0;
}
