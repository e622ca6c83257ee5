/*
 * Saves valid preferences once through PreferencesStore, then damages a copy of those bytes for
 * each index and checks how the store reads it. Run passes the bytes from RealSave to Mutate and
 * the result to Judge, which returns null or a text that becomes the failure's detail. RealSave
 * and Judge share one temp folder that each empties first, so mutants run one after another; the
 * GUID in its name keeps parallel runs apart.
 */
using System.Diagnostics;
using System.Text;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Fuzz;

/// <summary>
/// Damages a real save in every way a disk, an editor or another build might, and holds the preferences store to its
/// promise: loading never throws and warns at most once, the next launch reads a clean file with the same values,
/// and the level survives wherever the bytes of its own entry do.
/// </summary>
/// <remarks>Mutant i depends only on the seed and i, as the level fuzzer's do.</remarks>
public sealed class StoreFuzzer
{
    private const int Level = 4;
    /// <summary>
    /// Must match byte for byte how the store writes an entry, quotes, colon and one space
    /// included. With another layout LevelEntryIntact would find nothing and the level would go
    /// unchecked.
    /// </summary>
    private static readonly byte[] LevelEntry = Encoding.UTF8.GetBytes($"\"{PreferenceKeys.LevelNumber}\": {Level}");

    private readonly int _seed;

    public StoreFuzzer(int seed) => _seed = seed;

    /// <summary>Mutants <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1.</summary>
    public FuzzReport Run(int count, int first = 0)
    {
        var clock = Stopwatch.StartNew();
        var report = new FuzzReport { Mutants = count };
        string folder = Path.Combine(Path.GetTempPath(), "dollhunt-store-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] save = RealSave(folder);
            for (int i = first; i < first + count; i++)
            {
                // A generator per mutant, so a run with first = i and count = 1 repeats mutant i
                // without the ones before it. The product may wrap. Seed 1 with i = 1,000,003
                // gives the same mutant as seed 2 with i = 0.
                var random = new Random(unchecked(_seed * 1_000_003 + i));
                (byte[] bytes, string what) = Mutate(save, random);
                string? failure = Judge(folder, bytes);
                if (failure == null) report.PlayedClean++;
                else report.Failures.Add(new FuzzFailure(i, PreferencesStore.FileName, what, "store", failure));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>A save as the game writes it: progress, the sound switch, the runner's course and the window's keys.</summary>
    private static byte[] RealSave(string folder)
    {
        Clear(folder);
        var store = new PreferencesStore(folder, integerKeys: PreferenceKeys.All);
        store.SetInt(PreferenceKeys.LevelNumber, Level);
        store.SetInt(PreferenceKeys.NoAds, 0);
        store.SetInt(PreferenceKeys.IsMutedIndex, 0);
        store.SetInt(PreferenceKeys.RunnerLevelNumber, 2);
        store.SetInt("WindowWidth", 1280);
        store.SetInt("WindowHeight", 720);
        store.Save();
        return File.ReadAllBytes(Path.Combine(folder, PreferencesStore.FileName));
    }

    private static (byte[] Bytes, string What) Mutate(byte[] save, Random random)
    {
        var b = new List<byte>(save);
        // Drawn before the kind of damage, even for kinds that do not use it; adding or moving a
        // draw changes what a given seed and index produce.
        int at = random.Next(save.Length);
        switch (random.Next(10))
        {
            case 0:
                int bit = random.Next(8);
                b[at] ^= (byte)(1 << bit);
                return (b.ToArray(), $"bit {bit} of byte {at} flipped");
            case 1:
                byte value = (byte)random.Next(256);
                b[at] = value;
                return (b.ToArray(), $"byte {at} set to 0x{value:x2}");
            case 2:
                int cut = random.Next(save.Length);
                return (save[..cut], $"cut off after {cut} bytes");
            case 3:
                // Stays inside the save: at its last byte one byte remains, so the length is 1.
                int length = 1 + random.Next(System.Math.Min(16, save.Length - at));
                b.RemoveRange(at, length);
                return (b.ToArray(), $"{length} bytes deleted at {at}");
            case 4:
                byte[] noise = new byte[1 + random.Next(8)];
                random.NextBytes(noise);
                b.InsertRange(at, noise);
                return (b.ToArray(), $"{noise.Length} random bytes inserted at {at}");
            case 5:
                return ([0xEF, 0xBB, 0xBF, .. save], "a byte-order mark in front");
            case 6:
                string[] values = ["4.0", "\"four\"", "1e99", "-0", "true", "null", "[4]", "{}", "4.5", "0x4"];
                string replace = values[random.Next(values.Length)];
                string[] keys = [PreferenceKeys.NoAds, PreferenceKeys.IsMutedIndex, PreferenceKeys.RunnerLevelNumber, "WindowWidth", PreferenceKeys.LevelNumber];
                string key = keys[random.Next(keys.Length)];
                string text = Encoding.UTF8.GetString(save);
                // Steps over two quotes, a colon and a space to the value's first character: 15
                // past the opening quote for WindowWidth. RealSave has to set every key listed
                // above, or the search returns -1 and the wrong text is cut.
                int k = text.IndexOf($"\"{key}\": ", StringComparison.Ordinal) + key.Length + 4;
                int end = text.IndexOfAny([',', '\n'], k);
                return (Encoding.UTF8.GetBytes(text[..k] + replace + text[end..]), $"the value of {key} written as {replace}");
            case 7:
                string unknown = random.Next(2) == 0 ? "\"Theme\": \"dark\"" : "\"Extra\": {\"a\": [1, 2.5, \"x\"]}";
                string s = Encoding.UTF8.GetString(save);
                // The added comma is valid JSON only because the save has entries after the brace.
                int open = s.IndexOf('{') + 1;
                return (Encoding.UTF8.GetBytes(s[..open] + "\n  " + unknown + "," + s[open..]), $"an unknown key {unknown}");
            case 8:
                return ([.. save, .. Encoding.ASCII.GetBytes(new string(' ', PreferencesStore.MaxFileBytes))], "spaces past the size limit");
            default:
                int from = random.Next(save.Length), span = 1 + random.Next(System.Math.Min(24, save.Length - from));
                b.InsertRange(random.Next(save.Length), save.Skip(from).Take(span));
                return (b.ToArray(), $"{span} bytes from {from} copied in");
        }
    }

    /// <summary>Null when the store kept its promise on these bytes, else what it broke.</summary>
    private static string? Judge(string folder, byte[] bytes)
    {
        Clear(folder);
        File.WriteAllBytes(Path.Combine(folder, PreferencesStore.FileName), bytes);
        var warnings = new List<string>();
        PreferencesStore first, again;
        try
        {
            // The order matters: the first store reads the damaged bytes, the second whatever the
            // first left on disk. Both add to one list, so a second warning for the same damage,
            // at either load, breaks the promise.
            first = new PreferencesStore(folder, warnings.Add, integerKeys: PreferenceKeys.All);
            again = new PreferencesStore(folder, warnings.Add, integerKeys: PreferenceKeys.All);
        }
        catch (Exception e)
        {
            return "the store threw: " + LevelFuzzer.Describe(e);
        }
        if (warnings.Count > 1) return $"{warnings.Count} warnings: {string.Join(" | ", warnings)}";
        string Values(PreferencesStore s) => string.Join(", ", s.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));
        if (Values(first) != Values(again)) return $"the next launch read {Values(again)} after {Values(first)}";
        // The default of -1 differs from Level, so a lost key fails here as well as a wrong
        // number.
        if (LevelEntryIntact(bytes) && first.GetInt(PreferenceKeys.LevelNumber, -1) != Level)
            return $"the level's entry is intact but the store read {(first.HasKey(PreferenceKeys.LevelNumber) ? first.GetInt(PreferenceKeys.LevelNumber) : "none")}";
        return null;
    }

    /// <summary>The level's entry appears once, whole, with nothing glued to its number and no other entry of its key.</summary>
    private static bool LevelEntryIntact(byte[] bytes)
    {
        ReadOnlySpan<byte> all = bytes;
        int at = all.IndexOf(LevelEntry);
        // The length test allows a file cut off right after the number, which still counts as
        // intact. A digit, dot or exponent after it makes another number: 4 followed by 2 reads as
        // 42, 4e1 as 40.
        if (at < 0 || at + LevelEntry.Length < all.Length && all[at + LevelEntry.Length] is (>= (byte)'0' and <= (byte)'9') or (byte)'.' or (byte)'e' or (byte)'E') return false;
        // The key with both its quotes but no colon, so that a second entry is found however it is
        // spaced.
        ReadOnlySpan<byte> key = LevelEntry.AsSpan(0, PreferenceKeys.LevelNumber.Length + 2);
        return all.IndexOf(key) == at && all[(at + key.Length)..].IndexOf(key) < 0 && all.Length <= PreferencesStore.MaxFileBytes;
    }

    private static void Clear(string folder)
    {
        // Directory.Delete throws on a missing folder, which is the case on the first call.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }
}
