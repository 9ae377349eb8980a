using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>
/// The committed spoken words (<c>assets/sounds/words/&lt;id&gt;.ogg</c>, made by
/// tools/content/speak-words.sh) and the sound bundles the builder packs them into, one per first
/// letter, as the client looks them up for a sound name without a dot.
/// </summary>
public static class SpokenWords
{
    public const string Folder = "sounds/words";

    /// <summary>Reads every word's OGG; a word without one is an error on its line.</summary>
    public static SortedDictionary<string, byte[]> Read(string assetsDir, Vocabulary vocabulary)
    {
        var sounds = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var w in vocabulary.Words)
        {
            string path = Path.Combine(assetsDir, Folder, w.Id + ".ogg");
            if (!File.Exists(path))
                throw new ContentSourceException(Vocabulary.WordsFile, w.Line,
                    $"word \"{w.Id}\" has no spoken word {Folder}/{w.Id}.ogg (make it with tools/content/speak-words.sh {w.Id})");
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
                throw new ContentSourceException($"{Folder}/{w.Id}.ogg", 0, "not an OGG file");
            sounds.Add(w.Id, bytes);
        }
        return sounds;
    }

    /// <summary>One bundle per letter that has words, words in id order; asset name = word id.</summary>
    public static SortedDictionary<char, BundleWriter> Bundles(SortedDictionary<string, byte[]> sounds)
    {
        var bundles = new SortedDictionary<char, BundleWriter>();
        foreach (var (id, bytes) in sounds)
        {
            char letter = SiteLayout.SoundBundleLetter(id);
            if (!bundles.TryGetValue(letter, out var writer))
            {
                writer = new BundleWriter { Name = SiteLayout.SoundBundlePath(letter) };
                bundles.Add(letter, writer);
            }
            writer.AddAsset(SiteLayout.SoundAssetName(id), BundleAssetTypes.AudioClip, "sound/" + id + ".ogg", bytes);
        }
        return bundles;
    }
}
