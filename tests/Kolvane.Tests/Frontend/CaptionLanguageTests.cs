/*
 * Guards the translated captions in the art catalogue. It pairs each "_kr" or "_jp" entry with the
 * "_en" entry of the same stem and text, then checks that the translation has native words in the
 * right script and that English entries have none.
 */
using Kolvane.Game.Art;

namespace Kolvane.Tests.Frontend;

public class CaptionLanguageTests
{
    [Fact]
    public void Every_localised_caption_has_its_korean_and_japanese_words_and_the_english_copy_none()
    {
        // The game's localised captions: a copy of an "_en" caption (tests may add pictures of their own).
        var localised = ArtCatalog.Entries
            .Where(e => e.Name.EndsWith("_kr", StringComparison.Ordinal) || e.Name.EndsWith("_jp", StringComparison.Ordinal))
            .Where(e => ArtCatalog.Get(e.Name[..^2] + "en") is { } en && en.Text == e.Text)
            .ToArray();
        // Assert.All passes on an empty list, so this keeps the checks below from succeeding when
        // the filter matches nothing.
        Assert.NotEmpty(localised);
        Assert.All(localised, e => Assert.False(string.IsNullOrWhiteSpace(e.Native), $"{e.Name} has no words of its own"));
        Assert.All(localised, e => Assert.NotEqual(e.Text, e.Native));
        Assert.All(ArtCatalog.Entries.Where(e => e.Name.EndsWith("_en", StringComparison.Ordinal)), e => Assert.Null(e.Native));
        // Hangul for Korean, kana or kanji for Japanese.
        Assert.Equal("스테이지", ArtCatalog.Get("level_kr")!.Native);
        Assert.All(localised.Where(e => e.Name.EndsWith("_kr", StringComparison.Ordinal)), e => Assert.Contains(e.Native!, c => c is >= '\uAC00' and <= '\uD7A3'));
        Assert.All(localised.Where(e => e.Name.EndsWith("_jp", StringComparison.Ordinal)), e => Assert.Contains(e.Native!, c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF'));
    }
}
