using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// A text in the 14 languages of the posts and tags, keyed by "de", "en", "es", "fr", "id", "it",
/// "nl", "pl", "pt", "ru", "th", "tr", "uk" and "ja". A missing language is empty; there is no
/// fallback language. A long text kept for the run (a post's body in the feed's cache) can be
/// packed: the 14 texts then stay compressed in one block, opened again for each read.
/// </summary>
[CloudData]
public sealed class LocalizedTextFiledFirestore : ILanguageTexts
{
    /// <summary>The 14 codes, in the order of the map.</summary>
    public static readonly IReadOnlyList<string> LanguageCodes = ["de", "en", "es", "fr", "id", "it", "nl", "pl", "pt", "ru", "th", "tr", "uk", "ja"];

    [CloudProperty] public string? de { get => Text(0); set => SetText(0, value); }
    [CloudProperty] public string? en { get => Text(1); set => SetText(1, value); }
    [CloudProperty] public string? es { get => Text(2); set => SetText(2, value); }
    [CloudProperty] public string? fr { get => Text(3); set => SetText(3, value); }
    [CloudProperty] public string? id { get => Text(4); set => SetText(4, value); }
    [CloudProperty] public string? it { get => Text(5); set => SetText(5, value); }
    [CloudProperty] public string? nl { get => Text(6); set => SetText(6, value); }
    [CloudProperty] public string? pl { get => Text(7); set => SetText(7, value); }
    [CloudProperty] public string? pt { get => Text(8); set => SetText(8, value); }
    [CloudProperty] public string? ru { get => Text(9); set => SetText(9, value); }
    [CloudProperty] public string? th { get => Text(10); set => SetText(10, value); }
    [CloudProperty] public string? tr { get => Text(11); set => SetText(11, value); }
    [CloudProperty] public string? uk { get => Text(12); set => SetText(12, value); }
    [CloudProperty] public string? ja { get => Text(13); set => SetText(13, value); }

    // The texts in the order of LanguageCodes, or, once packed, their compressed block.
    string?[]? texts = new string?[14];
    byte[]? packed;

    /// <summary>Whether the texts are kept compressed.</summary>
    internal bool IsPacked => packed != null;

    string? Text(int index) => texts is { } loose ? loose[index] : Unpack(packed!, index)[index];

    void SetText(int index, string? value)
    {
        if (texts is null)
        {
            texts = Unpack(packed!, -1);
            packed = null;
        }
        texts[index] = value;
    }

    /// <summary>
    /// Keeps the texts compressed (as UTF-8, each with its length, -1 for none): a text of the
    /// posts' length takes about a third of what its strings do. Setting a text opens them again.
    /// </summary>
    public void Pack()
    {
        if (texts is not { } loose) return;
        using var block = new MemoryStream();
        using (var deflate = new DeflateStream(block, CompressionLevel.Fastest, leaveOpen: true))
        {
            Span<byte> length = stackalloc byte[4];
            foreach (var text in loose)
            {
                var bytes = text is null ? null : Encoding.UTF8.GetBytes(text);
                BinaryPrimitives.WriteInt32LittleEndian(length, bytes?.Length ?? -1);
                deflate.Write(length);
                if (bytes != null) deflate.Write(bytes);
            }
        }
        packed = block.ToArray();
        texts = null;
    }

    // Every text, or only the one at the index asked for (the others stay none).
    static string?[] Unpack(byte[] block, int only)
    {
        using var deflate = new DeflateStream(new MemoryStream(block, writable: false), CompressionMode.Decompress);
        using var whole = new MemoryStream();
        deflate.CopyTo(whole);
        var bytes = whole.GetBuffer().AsSpan(0, (int)whole.Length);
        var texts = new string?[14];
        for (var i = 0; i < texts.Length; i++)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
            bytes = bytes[4..];
            if (length < 0) continue;
            if (only < 0 || only == i) texts[i] = Encoding.UTF8.GetString(bytes[..length]);
            bytes = bytes[length..];
        }
        return texts;
    }

    /// <summary>The text for a code compared exactly ("EN" and "en-US" find nothing); empty for any other code.</summary>
    public string GetLocalizedText(string? languageCode) => Lookup(this, languageCode);

    internal static string Lookup(ILanguageTexts texts, string? languageCode) => languageCode switch
    {
        "de" => texts.de,
        "en" => texts.en,
        "es" => texts.es,
        "fr" => texts.fr,
        "id" => texts.id,
        "it" => texts.it,
        "nl" => texts.nl,
        "pl" => texts.pl,
        "pt" => texts.pt,
        "ru" => texts.ru,
        "th" => texts.th,
        "tr" => texts.tr,
        "uk" => texts.uk,
        "ja" => texts.ja,
        _ => null,
    } ?? "";
}
