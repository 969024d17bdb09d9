namespace Defines;

/// <summary>The category words of the catalogue; a song belongs to a category when its <c>Category</c> text contains the word.</summary>
public static class SongCategory
{
    public const string All = "all";
    public const string XMas = "xmas";
    public const string MySongs = "my songs";
}
