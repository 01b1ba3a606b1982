using System.Text.RegularExpressions;
using Rallyline.Game.Garage;
using Rallyline.Road;
using Rallyline.Surface;

namespace Game.Tests;

/// <summary>The engine core stays free of game content: no surface kind, car or garage text in its sources.</summary>
public class PlatformContentTests
{
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rallyline.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the solution folder is not above the test's folder");
    }

    /// <summary>Every word the surface table and the fleet use for their rows.</summary>
    public static IEnumerable<string> ContentWords()
    {
        foreach (var name in Enum.GetNames<SurfaceType>()) yield return name;
        foreach (var k in SurfaceKinds.Shipped.Kinds)
        {
            yield return k.Name;
            yield return k.Label;
            yield return k.Words;
            if (k.Texture != null) yield return k.Texture;
        }
        // The row for kinds without one is named by a word every program uses ("default"), so it is left out.
        foreach (var p in SurfaceKinds.Shipped.Physics)
            if (!string.Equals(p.Name, SurfaceKinds.DefaultName, StringComparison.OrdinalIgnoreCase)) yield return p.Name;
        foreach (var car in GarageFleet.Cars)
        {
            yield return car.Name;
            yield return car.Tagline;
            yield return car.Description;
        }
    }

    /// <summary>Where a source names one of <paramref name="words"/> as a word of its own, in either case.</summary>
    public static IEnumerable<string> Mentions(string source, IEnumerable<string> words)
    {
        foreach (var w in words.Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var m = Regex.Match(source, $@"(?<![\p{{L}}\p{{N}}]){Regex.Escape(w)}(?![\p{{L}}\p{{N}}])", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
            if (m.Success) yield return w;
        }
    }

    [Fact]
    public void Platform_sources_name_no_surface_kind_car_or_garage_text()
    {
        var platform = Path.Combine(Root(), "platform");
        var words = ContentWords().ToList();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(platform, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(platform, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin")) continue;
            found.AddRange(Mentions(File.ReadAllText(file), words).Select(w => $"{rel}: \"{w}\""));
        }
        Assert.True(found.Count == 0, "game content in platform/:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("var ground = \"gravel\";", true)]
    [InlineData("// the Pipit pulls away", true)]
    [InlineData("public const string TyreCrunch = \"synth:tyre-crunch\";", false)]
    [InlineData("PipitLike gravelly", false)]
    public void A_mention_is_a_word_of_its_own(string source, bool mentions) =>
        Assert.Equal(mentions, Mentions(source, ["GRAVEL", "Pipit"]).Any());
}
