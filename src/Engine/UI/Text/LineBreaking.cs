namespace Engine.UI;

/// <summary>
/// Where lines may break besides spaces: between characters of scripts written without spaces (CJK ideographs,
/// kana, Hangul, full-width forms), except before closing punctuation and small kana or after opening brackets.
/// </summary>
internal static class LineBreaking
{
    private const string NO_LINE_START = "!%),.:;?]}¢°’”‰′″℃、。〉》」』】〕〗〙〛゛゜ゝゞ・ヽヾ！％），．：；？］｝｡｣､･ー"
        + "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々〻‐゠–〜～";

    private const string NO_LINE_END = "$(£¥[{‘“〈《「『【〔〖〘〚＄（［｛｢￡￥";

    /// <summary>True for characters of scripts that break between any two characters.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x11FF
        || c is >= 0x2E80 and <= 0x303F
        || c is >= 0x3040 and <= 0x31FF
        || c is >= 0x3200 and <= 0x4DBF
        || c is >= 0x4E00 and <= 0x9FFF
        || c is >= 0xA000 and <= 0xA4CF
        || c is >= 0xAC00 and <= 0xD7AF
        || c is >= 0xF900 and <= 0xFAFF
        || c is >= 0xFE30 and <= 0xFE4F
        || c is >= 0xFF00 and <= 0xFFEF
        || c is >= 0x20000 and <= 0x3FFFF;

    public static bool CannotStartLine(int c) => c <= 0xFFFF && NO_LINE_START.Contains((char)c);

    public static bool CannotEndLine(int c) => c <= 0xFFFF && NO_LINE_END.Contains((char)c);
}
