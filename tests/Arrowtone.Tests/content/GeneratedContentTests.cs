using System.Diagnostics;
using System.Text.Json;

namespace Arrowtone.Tests.Content;

/// <summary>The scene, prefab, animator and ad files are what tools/content/make_content.py
/// writes, byte for byte, and each says so: a change made by hand in one is lost at the next run
/// of the script, so it fails here first.</summary>
public class GeneratedContentTests
{
    private const string Script = "tools/content/make_content.py";

    [Fact]
    public void CommittedContent_IsWhatTheGeneratorWrites()
    {
        using var folder = new TempFolder();
        string repo = RepositoryRoot();
        Generate(repo, folder.Path);
        string committed = Path.Combine(repo, "src", "Arrowtone", "content");

        var written = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder.Path, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("scenes/stage.json", written);
        var problems = new List<string>();
        foreach (string file in written)
        {
            string mine = Path.Combine(committed, file);
            if (!File.Exists(mine))
                problems.Add($"{file}: written by the script, not committed");
            else if (FirstDifference(File.ReadAllText(Path.Combine(folder.Path, file)), File.ReadAllText(mine)) is int line)
                problems.Add($"{file}: line {line} differs from what the script writes");
            if (!SaysGenerated(Path.Combine(folder.Path, file)))
                problems.Add($"{file}: does not say that the script writes it");
        }
        // A file the script once wrote and no longer does would load on, unchanged by any edit.
        foreach (string file in Directory.GetFiles(committed, "*.json", SearchOption.AllDirectories))
            if (SaysGenerated(file) && !written.Contains(Path.GetRelativePath(committed, file)))
                problems.Add($"{Path.GetRelativePath(committed, file)}: says the script writes it, but the script does not");
        Assert.True(problems.Count == 0, $"content and {Script} disagree (run python3 {Script}):\n" + string.Join("\n", problems));
    }

    private static void Generate(string repo, string into)
    {
        var start = new ProcessStartInfo("python3") { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Script, "--out", into })
            start.ArgumentList.Add(a);
        using var python = Process.Start(start)!;
        var errors = python.StandardError.ReadToEndAsync();
        python.StandardOutput.ReadToEnd();
        python.WaitForExit();
        Assert.True(python.ExitCode == 0, $"{Script} failed ({python.ExitCode}): {errors.Result}");
    }

    private static bool SaysGenerated(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty("generated", out var note)
            && note.GetString()?.Contains(Script, StringComparison.Ordinal) == true;
    }

    /// <summary>The first line (from 1) where the two texts differ, or null when they are equal.</summary>
    private static int? FirstDifference(string a, string b)
    {
        if (a == b)
            return null;
        string[] x = a.Split('\n'), y = b.Split('\n');
        int i = 0;
        while (i < x.Length && i < y.Length && x[i] == y[i])
            i++;
        return i + 1;
    }

    private static string RepositoryRoot()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, Script)))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException($"no {Script} above the test output");
        return root;
    }
}
