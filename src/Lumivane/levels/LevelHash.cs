using System.Security.Cryptography;
using System.Text;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>
/// A level's content hash, the key its records are kept under: SHA-256 of what is played — tier, length and every
/// piece, in their written form — as 32 hex digits. Name, author, colour, scenery, comments and a carried run
/// change nothing played, so they leave the hash as it is.
/// </summary>
public static class LevelHash
{
    public static string Of(TrackLayout layout)
    {
        var sb = new StringBuilder();
        sb.Append(LevelFile.FirstLine).Append('\n');
        sb.Append("tier=").Append(layout.Tier).Append(" length=").Append(LevelFile.F(layout.Length)).Append('\n');
        foreach (var p in layout.Pieces) LevelFile.AppendPiece(sb, p);
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }
}
