using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arrowtone.Platform.Storage;
using Xunit.Abstractions;

namespace Arrowtone.Tests.Runtime;

/// <summary>
/// Broken preference files: random bytes, random JSON, and mutations of a good file (bytes
/// flipped, cut short, a value of another kind, a key that is not UTF-8, a BOM). Whatever the
/// file, opening it never throws; every entry the store keeps was a well-formed entry of the
/// file; whenever the store dropped anything, the file's bytes are kept aside; and what the
/// store saves reads back as exactly what it holds. The seeds are fixed;
/// ARROWTONE_FUZZ_CASES runs more.
/// </summary>
public class PreferenceFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void AnyFile_OpensWithoutThrowing_KeepsOnlyGoodEntries_AndNeverLosesTheBytes()
    {
        int cases = int.TryParse(Environment.GetEnvironmentVariable("ARROWTONE_FUZZ_CASES"), out int n) ? n : 400;
        int kept = 0, aside = 0;
        for (int seed = 0; seed < cases; seed++)
        {
            using var folder = new TempFolder();
            string path = folder.File("prefs.json");
            var random = new Random(seed);
            byte[] bytes = Make(random);
            File.WriteAllBytes(path, bytes);
            var warnings = new List<string>();
            string at = $"seed {seed} ({Convert.ToHexString(bytes[..Math.Min(bytes.Length, 48)])})";

            IReadOnlyDictionary<string, int> values;
            using (var store = PreferenceStore.Open(path, warnings.Add))
            {
                values = store.Values;
                var good = GoodEntries(bytes);
                foreach (var (key, value) in values)
                    Assert.True(good.TryGetValue(key, out int v) && v == value, $"{at}: kept \"{key}\" = {value}, which the file did not hold");
                Assert.True(warnings.Count <= 1, $"{at}: {warnings.Count} warnings");
                Assert.All(warnings, w => Assert.DoesNotContain('\n', w));
                if (warnings.Count == 1)
                {
                    Assert.Contains(Directory.GetFiles(folder.Path), f => f.Contains(".unreadable-") && File.ReadAllBytes(f).SequenceEqual(bytes));
                    aside++;
                }
                else
                {
                    Assert.Equal(good.Count, values.Count);
                    kept++;
                }
                store.SetInt("TapCount", seed);
            }
            using (var reopened = PreferenceStore.Open(path, warnings.Add))
                Assert.Equal(values.Where(p => p.Key != "TapCount").Append(new("TapCount", seed)).OrderBy(p => p.Key, StringComparer.Ordinal),
                    reopened.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        }
        output.WriteLine($"{cases} files: {kept} read whole, {aside} with something kept aside");
        Assert.True(aside > cases / 4 && kept > cases / 10, "the cases should cover both kinds");
    }

    /// <summary>The entries of the file an exact reader would accept: a UTF-8 key (after an
    /// optional BOM) and an integer that 32 bits hold. The last of a repeated key counts.</summary>
    private static Dictionary<string, int> GoodEntries(byte[] bytes)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return result;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string key;
                try { key = p.Name; } catch (InvalidOperationException) { continue; }
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                    result[key] = v;
            }
        }
        catch (JsonException)
        {
        }
        return result;
    }

    private static byte[] Make(Random random)
    {
        var good = new JsonObject();
        foreach (var key in new[] { "TapCount", "SelectedSkin", "SkinUnlocked3", "InterstitialToggle" }.Where(_ => random.Next(3) > 0))
            good[key] = random.Next(-3, 40);
        byte[] goodBytes = Encoding.UTF8.GetBytes(good.ToJsonString());
        switch (random.Next(8))
        {
            case 0:
            {
                var b = new byte[random.Next(0, 64)];
                random.NextBytes(b);
                return b;
            }
            case 1:
                return goodBytes[..random.Next(goodBytes.Length + 1)];
            case 2:
            {
                var b = (byte[])goodBytes.Clone();
                for (int i = random.Next(1, 4); i > 0 && b.Length > 0; i--)
                    b[random.Next(b.Length)] = (byte)random.Next(256);
                return b;
            }
            case 3:
                return [0xEF, 0xBB, 0xBF, .. goodBytes];
            case 4:
                return goodBytes;
            default:
            {
                // One entry of another kind, or with a key that is not UTF-8.
                JsonNode? odd = random.Next(8) switch
                {
                    0 => JsonValue.Create(5.0),
                    1 => JsonValue.Create("5"),
                    2 => null,
                    3 => JsonValue.Create(1L << 32),
                    4 => JsonValue.Create(true),
                    5 => new JsonArray(1, 2),
                    6 => new JsonObject { ["x"] = 1 },
                    _ => JsonValue.Create(-2147483649L),
                };
                good["Odd"] = odd;
                byte[] b = Encoding.UTF8.GetBytes(good.ToJsonString());
                if (random.Next(3) == 0)
                {
                    int at = Encoding.UTF8.GetString(b).IndexOf("Odd", StringComparison.Ordinal);
                    b[at] = 0xE9;
                }
                return b;
            }
        }
    }
}
