/*
 * Checks, on level 1.3, how the manager's equipment is joined to the tractor Jeep1 and which
 * objects hear a trigger that a tool touches. Load gives both tests a world one frame old, and
 * Heard is the listener that the collider test adds to the tool and the tractor.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class ImplementTests
{
    /// <summary>
    /// Keeps the name of what was entered at every call, repeats included, so comparing the whole
    /// list also catches a tile reported twice.
    /// </summary>
    private sealed class Heard : Component
    {
        public readonly List<string> Entries = new();
        public override void OnEnterVolume(Collider other) => Entries.Add(other.Object.Name);
    }

    private static (GameWorld World, GameManager Gm) Load()
    {
        var world = GameWorld.InLevel(1, 3);
        world.Host.RunFrame();
        return (world, GameManager.Instance!);
    }

    [Fact]
    public void Every_implement_rides_on_the_tractors_own_body_and_every_trolley_is_a_trailer_towed_by_it()
    {
        var (_, gm) = Load();
        var tractorBody = gm.Jeep1!.GetComponent<PhysicsBody>()!;
        var bodies = new List<PhysicsBody>();
        // Inactive children are searched too, so a second body under a switched-off implement
        // would also fail the check.
        gm.Jeep1.GetComponentsInChildren(bodies, includeInactive: true);
        Assert.Equal(new[] { tractorBody }, bodies);
        foreach (var e in gm.Equipment!)
        {
            var trailer = e!.GetComponent<Trailer>();
            // A trailer is joined only through its Tow reference to the tractor's body; anything
            // else must be a direct child of the tractor, and so moves with it.
            if (trailer != null) Assert.Same(tractorBody, trailer.Tow);
            else Assert.Same(gm.Jeep1, e.Parent);
        }
    }

    [Fact]
    public void A_ground_tools_thin_collider_meets_a_low_field_tile_the_tractor_alone_never_reaches()
    {
        var (world, gm) = Load();
        var scene = world.Engine.ActiveScene!;
        var plough = gm.Equipment![0]!;
        var tool = plough.Find(Implements.ToolName)!;
        var toolHeard = tool.AddComponent<Heard>();
        var tractorHeard = gm.Jeep1!.AddComponent<Heard>();
        // A worked-ground tile, a low trigger as the field tasks lay them, just behind the standing tractor.
        var tile = scene.CreateObject("Tile");
        tile.Tag = "Dry";
        // Raised by half its height, the tile spans from 0 to TileHeight; being 1 m long, it lies
        // 3.4 to 4.4 m behind the tractor's start.
        tile.Position = new Vector3(CityLevel3.TractorStart.X, WorldPrefabs.TileHeight / 2, CityLevel3.TractorStart.Z - 3.9f);
        tile.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(3f, WorldPrefabs.TileHeight, 1f); });
        gm.Jeep1.SetActive(true);
        // The tractor stands alone first: its empty list proves that the later entry comes from
        // the plough's tool.
        world.Host.RunFor(0.5);
        Assert.Empty(tractorHeard.Entries);
        plough.SetActive(true);
        world.Host.RunFor(0.5);
        Assert.True(toolHeard.Entries.SequenceEqual(new[] { "Tile" }), $"tool at {tool.Position}, tractor at {gm.Jeep1.Position}: {string.Join(",", toolHeard.Entries)}");
        // The tractor hears the tile as well, once, although only the tool's collider reaches it,
        // because that collider belongs to the tractor's body.
        Assert.Equal(new[] { "Tile" }, tractorHeard.Entries);
    }
}
