using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// One of the shared start placements (<c>GameManager.CarPositions</c>) a level uses, with the pose it has in that
/// level: the level's opening puts it there, and the level's scripts place a vehicle at it by its index.
/// </summary>
public readonly record struct Spot(int Index, Vector3 At, float Yaw);

/// <summary>
/// A level's row in the catalogue: where it sits (mode, number), its name, the sheet that builds it, and the numbers
/// the shared scripts need for it: the placements they put a vehicle at, the trailer its hitching puts on and the tool
/// button or cut scene that come with it, the pop-up it opens with, its opening shot and the tractor it starts in.
/// </summary>
public sealed record LevelRow(int Mode, int Number, string Title, Func<LevelContext, SceneObject> Build)
{
    /// <summary>Where the set-up (or the level's first script) puts the level's vehicle.</summary>
    public Spot? Start { get; init; }
    /// <summary>Where the tractor stands once its implement or trailer is on.</summary>
    public Spot? Hitched { get; init; }
    /// <summary>Where the set-up puts the driver on foot.</summary>
    public Spot? Driver { get; init; }
    /// <summary>Where the tractor stands once its trailer is loaded.</summary>
    public Spot? Loaded { get; init; }
    /// <summary>The tag of the volume whose entry hitches the level's trailer ("Trolly", "Trolly1", "Trolly2nd").</summary>
    public string? Hitch { get; init; }
    /// <summary>The trailer the hitching shows on the tractor (an index into <c>GameManager.Equipment</c>).</summary>
    public int? Trailer { get; init; }
    /// <summary>The tool button the hitching shows (an index into <c>GameManager.OzarBtns</c>).</summary>
    public int? ToolButton { get; init; }
    /// <summary>The hitching brings up the task bar (the wheat rolls count on it).</summary>
    public bool HitchShowsTaskBar { get; init; }
    /// <summary>The cut scene the hitching plays (an index into <c>GameManager.CutScenes</c>).</summary>
    public int? HitchShot { get; init; }
    /// <summary>The pop-up the level opens with (an index into <c>GameManager.PopUpLevels</c>).</summary>
    public int? PopUp { get; init; }
    /// <summary>
    /// The level script the opening pop-up's button starts (the script closes the pop-up; the button says GET READY
    /// meanwhile and cannot start it twice); null for a pop-up its button just closes.
    /// </summary>
    public Func<GameManager, IEnumerator<Wait>>? PopUpStarts { get; init; }
    /// <summary>The cut scene the level opens on (an index into <c>GameManager.CutScenes</c>).</summary>
    public int? OpeningShot { get; init; }
    /// <summary>The chase camera's height and distance at the start, where the level wants its own (metres).</summary>
    public (float Height, float Distance)? Chase { get; init; }
    /// <summary>The tractor the level starts in: 1, 2 or 3 (<c>Jeep1</c> to <c>Jeep3</c>).</summary>
    public int Vehicle { get; init; } = 1;

    /// <summary>"1.3": how the menu's selection and the command line name the level.</summary>
    public string Name => $"{Mode}.{Number}";

    /// <summary>Every placement the row names, for the level's opening to put in place.</summary>
    public IEnumerable<Spot> Spots => new[] { Start, Hitched, Driver, Loaded }.Where(s => s.HasValue).Select(s => s!.Value);
}

/// <summary>
/// Every level of the game, one row each: the one place that says which levels there are, which sheet builds each,
/// and the numbers the shared scripts read for it. Adding a level is writing its sheet and adding its row here.
/// Mode 1 has eight levels and mode 2 five (the game is made so; the catalogue test holds the rows to it); mode 3 is a
/// single drive with its own content and no numbered levels.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>How many levels each numbered mode has: the game is made with these.</summary>
    public static readonly IReadOnlyDictionary<int, int> MadeCounts = new Dictionary<int, int> { [1] = 8, [2] = 5 };

    /// <summary>
    /// The placement where the plough and the seeder hand the tractor back at the field (their hitching tasks run
    /// whatever the level): the two levels that hitch them give it their own pose.
    /// </summary>
    public const int FieldStart = 0;

    public static readonly IReadOnlyList<LevelRow> Rows = new LevelRow[]
    {
        new(1, 1, "The plough", CityLevel1.Build)
        {
            PopUp = 0, Hitched = new(FieldStart, CityLevel1.AfterHitching, CityLevel1.AfterHitchingYaw),
        },
        new(1, 2, "The cultivated field", CityLevel2.Build)
        {
            PopUp = 1, PopUpStarts = gm => gm.secondcam(), Start = new(1, CityLevel2.TractorAt, 0f), Driver = new(2, CityLevel2.DriverAt, 90f),
        },
        new(1, 3, "The market road to the seed store", CityLevel3.Build)
        {
            PopUp = 2, PopUpStarts = gm => gm.ThirdLevel(), Hitched = new(FieldStart, CityLevel3.AfterHitching, 180f),
        },
        new(1, 4, "The stone row", CityLevel4.Build)
        {
            PopUp = 3, PopUpStarts = gm => gm.secondcam(), Hitched = new(3, CityLevel4.RowStart, 90f),
        },
        new(1, 5, "Change of tractor", CityLevel5.Build)
        {
            PopUp = 4, Vehicle = 2, Start = new(4, CityLevel5.SmallTractorStart, 0f),
            Hitch = "Trolly", Hitched = new(5, CityLevel5.HitchedAt, 270f), Trailer = 9,
        },
        new(1, 6, "The orchard lane", CityLevel6.Build) { PopUp = 6, PopUpStarts = gm => gm.SeventhLevel() },
        new(1, 7, "Drying day", CityLevel7.Build) { PopUp = 10, Vehicle = 3, Chase = (2f, 9f) },
        new(1, 8, "Harvest to market", CityLevel8.Build)
        {
            PopUp = 11, Start = new(6, CityLevel8.TractorStart, 90f),
            Hitch = "Trolly1", Hitched = new(7, CityLevel8.HitchedAt, 90f), Trailer = 10, HitchShot = 8,
            Loaded = new(8, CityLevel8.LoadedAt, 0f),
        },
        new(2, 1, "The first delivery", GoadsLevel1.Build)
        {
            OpeningShot = 10, Start = new(9, GoadsLevel1.TractorStart, 0f),
            Hitch = "Trolly1", Hitched = new(10, GoadsLevel1.HitchedAt, 0f), Trailer = 12, ToolButton = 1,
        },
        new(2, 2, "The wheat rolls", GoadsLevel2.Build)
        {
            Start = new(11, GoadsLevel2.TractorStart, 0f),
            Hitch = "Trolly2nd", Hitched = new(12, GoadsLevel2.HitchedAt, 0f), Trailer = 10, ToolButton = 2, HitchShowsTaskBar = true,
        },
        new(2, 3, "The water run", GoadsLevel3.Build)
        {
            Start = new(13, GoadsLevel3.TractorStart, GoadsLevel3.Heading),
            Hitch = "Trolly2nd", Hitched = new(14, GoadsLevel3.HitchedAt, GoadsLevel3.Heading), Trailer = 13, ToolButton = 4,
        },
        new(2, 4, "Hay for the farmyard", GoadsLevel4.Build)
        {
            Start = new(15, GoadsLevel4.TractorStart, GoadsLevel4.Heading),
            Hitch = "Trolly2nd", Hitched = new(16, GoadsLevel4.HitchedAt, GoadsLevel4.Heading), Trailer = 14, ToolButton = 5,
        },
        new(2, 5, "Logs for the sawmill", GoadsLevel5.Build)
        {
            Start = new(17, GoadsLevel5.TractorStart, GoadsLevel5.Heading),
            Hitch = "Trolly2nd", Hitched = new(18, GoadsLevel5.HitchedAt, GoadsLevel5.Heading), Trailer = 15, ToolButton = 6,
        },
    };

    /// <summary>Mode 3's single drive: its own content, shown only in mode 3, outside the numbered levels.</summary>
    public static readonly LevelRow FreeDrive = new(3, 1, "Free drive", Levels.FreeDrive.Build);

    private static readonly Dictionary<int, int> Counts = Rows.GroupBy(r => r.Mode).ToDictionary(g => g.Key, g => g.Count());

    /// <summary>The number of levels of a mode (0 for a mode without numbered levels); asked for freely, it allocates nothing.</summary>
    public static int Count(int mode) => Counts.TryGetValue(mode, out int n) ? n : 0;

    /// <summary>A mode's rows by number.</summary>
    public static IEnumerable<LevelRow> Of(int mode) => Rows.Where(r => r.Mode == mode).OrderBy(r => r.Number);

    /// <summary>The row of a level, or null when the catalogue has none.</summary>
    public static LevelRow? Find(int mode, int number) => Rows.FirstOrDefault(r => r.Mode == mode && r.Number == number);

    /// <summary>
    /// The row of the level numbered <paramref name="number"/> whose trailer is hitched by a <paramref name="hitch"/>
    /// volume (the hitching tasks know the level number only), or null when none is.
    /// </summary>
    public static LevelRow? FindHitch(string hitch, int number) => Rows.FirstOrDefault(r => r.Hitch == hitch && r.Number == number);

    /// <summary>The one row that <paramref name="match"/> picks out (a task that only one level has), or null when not one does.</summary>
    public static LevelRow? OnlyOne(Func<LevelRow, bool> match)
    {
        var rows = Rows.Where(match).Take(2).ToList();
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>How many shared start placements the rows name (one past the highest index).</summary>
    public static int PlacementCount => Rows.SelectMany(r => r.Spots).Select(s => s.Index + 1).DefaultIfEmpty(0).Max();

    /// <summary>The log line for a look-up that finds no row.</summary>
    public static string NoRow(string who, int mode, int number, string what) =>
        $"{who}: no level {mode}.{number} in the level catalogue (scenes/levels/LevelCatalogue.cs): {what}";
}
