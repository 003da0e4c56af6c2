using System.Numerics;
using System.Reflection;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The level catalogue's lint: the rows are the levels the game is made with, each builds, every index a row names
/// is there in the built scene, and every plan drives through the volumes its sheet placed.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LevelCatalogueTests : IDisposable
{
    public void Dispose() => GameWorld.ResetStatics();

    public static TheoryData<int, int> Rows()
    {
        var rows = new TheoryData<int, int>();
        foreach (var r in LevelCatalogue.Rows) rows.Add(r.Mode, r.Number);
        return rows;
    }

    [Fact]
    public void Each_numbered_mode_has_the_levels_the_game_is_made_with_numbered_from_one_and_every_sheet_has_a_row()
    {
        var faults = Lint(LevelCatalogue.Rows, SheetsIn(typeof(LevelCatalogue).Assembly));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What the lint says of a catalogue that a new level left wrong: each fault in words that say what to do.</summary>
    [Theory]
    [InlineData("extra", "mode 1 is made with 8 levels, the catalogue has 9")]
    [InlineData("missing", "mode 2 is made with 5 levels, the catalogue has 4")]
    [InlineData("gap", "mode 2's levels are numbered 1, 2, 3, 4, 6: they must run 1 to 5")]
    [InlineData("twice", "level 1.3 has two rows")]
    [InlineData("no row", "the sheet CityLevel4 has no row in the level catalogue")]
    [InlineData("hole", "placement 13 is named by no row")]
    [InlineData("script", "pop-up 1 starts a script and opens levels 1.2 and 1.5")]
    public void The_lint_names_a_missing_row_a_count_the_game_does_not_have_and_a_placement_no_row_names(string fault, string expected)
    {
        var rows = LevelCatalogue.Rows.ToList();
        var sheets = SheetsIn(typeof(LevelCatalogue).Assembly);
        switch (fault)
        {
            case "extra": rows.Add(rows[0] with { Number = 9 }); break;
            case "missing": rows.RemoveAll(r => r.Mode == 2 && r.Number == 5); break;
            case "gap": rows[rows.FindIndex(r => r.Mode == 2 && r.Number == 5)] = rows.First(r => r.Mode == 2 && r.Number == 5) with { Number = 6 }; break;
            case "twice": rows[rows.FindIndex(r => r.Mode == 1 && r.Number == 4)] = rows.First(r => r.Mode == 1 && r.Number == 4) with { Number = 3 }; break;
            case "no row": rows.RemoveAll(r => r.Mode == 1 && r.Number == 4); rows.Add(rows.First(r => r.Mode == 1 && r.Number == 3) with { Number = 4 }); break;
            case "script": rows[rows.FindIndex(r => r.Mode == 1 && r.Number == 5)] = rows.First(r => r.Mode == 1 && r.Number == 5) with { PopUp = 1 }; break;
            case "hole":
                int i = rows.FindIndex(r => r.Mode == 2 && r.Number == 3);
                rows[i] = rows[i] with { Start = new Spot(11, rows[i].Start!.Value.At, 0f) };
                break;
        }
        Assert.Contains(expected, Lint(rows, sheets));
    }

    /// <summary>Every level built, shown and set up from its row: the indices it names are in the scene, and hold what the row says.</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_builds_and_every_index_it_names_is_in_the_scene(int mode, int number)
    {
        var row = LevelCatalogue.Find(mode, number)!;
        var (world, root) = Shown(row);
        Assert.True(root.ActiveInScene, $"level {row.Name}'s content is not shown");
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.Contains("level catalogue") || l.StartsWith("Missing reference"));
        var faults = IndexFaults(row, GameManager.Instance!, root);
        Assert.True(faults.Count == 0, $"level {row.Name} ({row.Title}): " + string.Join("; ", faults));
    }

    /// <summary>A row naming an index the scene has not got, or a hitching its level has no volume for, is named.</summary>
    [Theory]
    [InlineData("trailer", "trailer 40 is not in the scene (it has 17)")]
    [InlineData("tool button", "tool button 7 is not in the scene (it has 7)")]
    [InlineData("pop-up", "pop-up 12 is not in the scene (it has 12)")]
    [InlineData("placement", "placement 19 is not in the scene")]
    [InlineData("hitch", "no \"Trolly1\" volume in the level's content")]
    public void The_lint_names_an_index_the_scene_has_not_got(string fault, string expected)
    {
        var row = LevelCatalogue.Find(2, 3)!;
        var (_, root) = Shown(row);
        var wrong = fault switch
        {
            "trailer" => row with { Trailer = 40 },
            "tool button" => row with { ToolButton = 7 },
            "pop-up" => row with { PopUp = 12 },
            "placement" => row with { Hitched = new Spot(19, row.Hitched!.Value.At, 0f) },
            _ => row with { Hitch = "Trolly1" },
        };
        Assert.Contains(expected, IndexFaults(wrong, GameManager.Instance!, root));
    }

    /// <summary>The level loaded, its first frame run, and its content root.</summary>
    private static (GameWorld World, SceneObject Root) Shown(LevelRow row)
    {
        var world = GameWorld.InLevel(row.Mode, row.Number);
        world.Host.RunFrame();
        var shown = LevelSeletion.Instance!;
        return (world, (row.Mode == 1 ? shown.CityLevels : shown.GoadsLevels)[row.Number - 1]!);
    }

    private static List<string> IndexFaults(LevelRow row, GameManager gm, SceneObject root)
    {
        var faults = new List<string>();
        foreach (var spot in row.Spots)
        {
            if (spot.Index >= gm.CarPositions!.Length) { faults.Add($"placement {spot.Index} is not in the scene"); continue; }
            var p = gm.CarPositions[spot.Index]!;
            if (Vector3.Distance(p.Position, spot.At) > 0.01f) faults.Add($"placement {spot.Index} is at {p.Position}, not at {spot.At}");
        }
        void Index(string what, int? index, int count) { if (index is int i && (i < 0 || i >= count)) faults.Add($"{what} {i} is not in the scene (it has {count})"); }
        Index("pop-up", row.PopUp, gm.PopUpLevels!.Length);
        Index("trailer", row.Trailer, gm.Equipment!.Length);
        Index("tool button", row.ToolButton, gm.OzarBtns!.Length);
        Index("opening shot", row.OpeningShot, gm.CutScenes!.Length);
        Index("hitching's cut scene", row.HitchShot, gm.CutScenes!.Length);
        // The pop-ups are built without words: the level words the one it opens with.
        if (row.PopUp is int popUp && popUp < gm.PopUpLevels.Length
            && root.GetComponent<LevelWords>()?.Entries.Any(e => e.Window == gm.PopUpLevels[popUp]) != true)
            faults.Add($"pop-up {popUp} has no words in the level (LevelKit.PopUp)");
        if (row.Vehicle is < 1 or > 3) faults.Add($"tractor {row.Vehicle} is not one of Jeep1 to Jeep3");
        // The hitching the row names has its volume in the level, and the placement and trailer it needs.
        if (row.Hitch != null)
        {
            if (!Descendants(root).Any(o => o.Tag == row.Hitch && o.GetComponent<BoxCollider>() is { IsTrigger: true }))
                faults.Add($"no \"{row.Hitch}\" volume in the level's content");
            if (row.Hitched == null || row.Trailer == null) faults.Add($"the \"{row.Hitch}\" hitching has no hitched placement or trailer");
        }
        return faults;
    }

    /// <summary>
    /// Every driving step that ends at a volume drives through it, the one the sheet placed (a checkpoint moved in
    /// the content and not in the plan, or the other way round, shows here), and no step names another level's content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_plan_drives_through_the_volumes_its_sheet_placed(int mode, int number)
    {
        var (_, root) = Shown(LevelCatalogue.Find(mode, number)!);
        var faults = PlanFaults(root);
        Assert.True(faults.Count == 0, $"level {mode}.{number}: " + string.Join("; ", faults));
    }

    [Fact]
    public void A_plan_whose_way_misses_its_checkpoint_or_names_another_level_s_volume_is_named()
    {
        var (world, root) = Shown(LevelCatalogue.Find(2, 1)!);
        var plan = root.GetComponent<LevelPlan>()!;
        var step = plan.Steps.First(s => s.Target?.Parent?.Name == "Checkpoint1");
        // The checkpoint moved 20 m up the road, the plan's way left where it was.
        step.Target!.Parent!.Position += new Vector3(0, 0, 20f);
        Assert.Contains(PlanFaults(root), f => f.Contains("never runs into") && f.Contains("Checkpoint1"));
        // A step copied from another level's sheet, still naming that level's volume.
        var other = world.Engine.ActiveScene!.Find("Levels/Goads Level 3/Checkpoint1/Volume")!;
        plan.Add(new PlanStep { Kind = StepKind.Drive, Text = "copied", Target = other, Path = new[] { Vector3.Zero, Vector3.UnitZ } });
        Assert.Contains(PlanFaults(root), f => f.Contains("\"copied\"") && f.Contains("another level's"));
    }

    /// <summary>A level the catalogue does not hold is set up not at all, and the log says which and where to add it.</summary>
    [Theory]
    [InlineData(1, 9)]
    [InlineData(2, 6)]
    [InlineData(0, 1)]
    public void A_level_the_catalogue_does_not_hold_is_not_arranged_and_says_so_in_one_line(int mode, int number)
    {
        var world = GameWorld.InLevel(mode, number);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        Assert.False(gm.Jeep1!.ActiveInScene);
        Assert.Equal(1, world.Engine.Log.CountOf(
            $"GameManager: no level {mode}.{number} in the level catalogue (scenes/levels/LevelCatalogue.cs): the level is not arranged"));
    }

    /// <summary>A hitching or a task at a level no row gives it to does nothing, and the log says so in one line.</summary>
    [Theory]
    [InlineData("Trolly2nd", 6, "PlayerCollisionControl: no level 6 in the level catalogue hitches a trailer at \"Trolly2nd\": nothing is hitched")]
    [InlineData("Trolly2nd", 1, "PlayerCollisionControl: no level 1 in the level catalogue hitches a trailer at \"Trolly2nd\": nothing is hitched")]
    [InlineData("FirstPoint", 7, "PlayerCollisionControl: \"FirstPoint\" has nothing to do at level 7")]
    [InlineData("Field", 8, "PlayerCollisionControl: \"Field\" has nothing to mark at level 8")]
    public void A_task_at_a_level_without_its_entry_logs_one_line(string tag, int level, string line)
    {
        var t = new TaskRig(1, level);
        t.Enter(tag);
        var at = t.TractorAt;
        t.Rig.Host.RunFor(2);
        Assert.Equal(at, t.TractorAt);
        Assert.Equal(1, t.Rig.Engine.Log.CountOf(line));
    }

    /// <summary>The faults of a catalogue: counts, numbering, rows twice, sheets without a row, a placement given two poses.</summary>
    private static List<string> Lint(IReadOnlyList<LevelRow> rows, IReadOnlyList<Type> sheets)
    {
        var faults = new List<string>();
        foreach (var (mode, made) in LevelCatalogue.MadeCounts)
        {
            var numbers = rows.Where(r => r.Mode == mode).Select(r => r.Number).Order().ToList();
            if (numbers.Count != made) faults.Add($"mode {mode} is made with {made} levels, the catalogue has {numbers.Count}");
            else if (!numbers.SequenceEqual(Enumerable.Range(1, made)) && numbers.Distinct().Count() == made)
                faults.Add($"mode {mode}'s levels are numbered {string.Join(", ", numbers)}: they must run 1 to {made}");
        }
        foreach (var g in rows.GroupBy(r => r.Name).Where(g => g.Count() > 1)) faults.Add($"level {g.Key} has two rows");
        foreach (var r in rows.Where(r => !LevelCatalogue.MadeCounts.ContainsKey(r.Mode))) faults.Add($"level {r.Name}: mode {r.Mode} has no numbered levels");
        var built = rows.Append(LevelCatalogue.FreeDrive).Select(r => r.Build.Method.DeclaringType).ToHashSet();
        foreach (var sheet in sheets.Where(s => !built.Contains(s))) faults.Add($"the sheet {sheet.Name} has no row in the level catalogue");
        // A pop-up whose button starts a level's script is that level's alone: the button is built for one script.
        foreach (var g in rows.Where(r => r.PopUp != null).GroupBy(r => r.PopUp!.Value).Where(g => g.Count() > 1 && g.Any(r => r.PopUpStarts != null)))
            faults.Add($"pop-up {g.Key} starts a script and opens levels {string.Join(" and ", g.Select(r => r.Name))}");
        int count = rows.SelectMany(r => r.Spots).Select(s => s.Index + 1).DefaultIfEmpty(0).Max();
        var named = rows.SelectMany(r => r.Spots).Select(s => s.Index).ToHashSet();
        foreach (int i in Enumerable.Range(0, count).Where(i => !named.Contains(i))) faults.Add($"placement {i} is named by no row");
        return faults;
    }

    /// <summary>The level sheets: the static classes beside the catalogue with a Build(LevelContext) that makes a content root.</summary>
    private static List<Type> SheetsIn(Assembly game) =>
        game.GetTypes().Where(t => t.Namespace == typeof(LevelCatalogue).Namespace && t.IsAbstract && t.IsSealed)
            .Where(t => t.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, new[] { typeof(LevelContext) }) is { } m && m.ReturnType == typeof(SceneObject))
            .ToList();

    private static List<string> PlanFaults(SceneObject root)
    {
        var faults = new List<string>();
        var plan = root.GetComponent<LevelPlan>()!;
        var levels = root.Parent!;
        for (int i = 0; i < plan.Steps.Count; i++)
        {
            var s = plan.Steps[i];
            foreach (var o in new[] { s.Target, s.Watched })
                if (o != null && IsUnder(o, levels) && !IsUnder(o, root))
                    faults.Add($"step {i} \"{s.Text}\" names {o.Name}, another level's content");
            if (s.Kind != StepKind.Drive || s.Path.Length < 2) continue;
            if (s.Target?.GetComponent<BoxCollider>() is not { IsTrigger: true } box) continue;
            var v = Footprint.Of(box)!;
            var pts = s.Path.Select(p => new Vector2(p.X, p.Z)).ToArray();
            if (!Enumerable.Range(0, pts.Length - 1).Any(k => v.DistanceTo(pts[k], pts[k + 1]) <= 0f))
                faults.Add($"step {i} \"{s.Text}\": the way never runs into {v.Name}");
        }
        return faults;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
