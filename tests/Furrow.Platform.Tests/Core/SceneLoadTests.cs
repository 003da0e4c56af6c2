/*
 * Checks scene loading and scene validation on a real Engine driven by a HeadlessHost. Scenes are
 * registered as builder callbacks under an index and a name; LoadNow builds at once, while Load
 * only files a request that is carried out within a frame, so the tests run a frame before they
 * judge the outcome. The validation tests build scenes with deliberate gaps and compare the exact
 * list that SceneValidation.MissingReferences returns.
 */
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Leaves a trace of everything that could outlive a scene: a static value, a sequence that
    /// counts its steps, and a delayed call that counts its arrivals.
    /// </summary>
    private sealed class Keeper : Component
    {
        public static int Survivor;
        public int Steps;
        public int Calls;
        /// <summary>
        /// Never ends by itself, so if Steps stops growing, something outside stopped the sequence.
        /// </summary>
        public IEnumerator<Wait> Tick()
        {
            while (true) { yield return Wait.Seconds(0.1); Steps++; }
        }
        /// <summary>
        /// Reached by its name as a string through CallLater, so a rename has to change that string
        /// too.
        /// </summary>
        public void Ping() => Calls++;
    }

    [Fact]
    public void A_load_at_end_of_frame_ends_sequences_and_calls_while_statics_and_time_scale_survive()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        Keeper? old = null;
        engine.Scenes.Register(0, "Start", s => old = s.CreateObject("k").AddComponent<Keeper>());
        engine.Scenes.Register(1, "MainMenu", s => s.CreateObject("menu"));
        engine.Scenes.LoadNow(0);
        host.RunFrame();
        old!.StartSequence(old.Tick());
        // Due well within the two seconds run after the load, so a call that survived the load
        // would show up in Calls.
        old.CallLater("Ping", 0.5);
        Keeper.Survivor = 7;
        engine.Clock.TimeScale = 0.5f;

        engine.Scenes.Load("MainMenu");
        Assert.Equal(0, engine.Scenes.ActiveIndex); // not before the frame ends
        host.RunFrame();
        Assert.Equal(1, engine.Scenes.ActiveIndex);
        Assert.Equal("MainMenu", engine.ActiveScene!.Name);
        // Taken after the load, since the old scene may still step during its last frame; from
        // here on the number must stand still.
        int steps = old.Steps;
        host.RunFor(2);
        Assert.Equal(steps, old.Steps);
        Assert.Equal(0, old.Calls);
        Assert.True(old.Object.IsDestroyed);
        Assert.Equal(7, Keeper.Survivor);
        Assert.Equal(0.5f, engine.Clock.TimeScale);
        Assert.Equal(0, engine.Sequences.RunningCount);
    }

    /// <summary>
    /// One row asks by index and the other by name; where a name is given, the -1 is not used.
    /// </summary>
    [Theory]
    [InlineData(5, null)]
    [InlineData(-1, "Nowhere")]
    public void Unknown_scene_logs_and_changes_nothing(int index, string? name)
    {
        var engine = new Engine();
        engine.Scenes.Register(0, "Start", s => s.CreateObject("x"));
        engine.Scenes.LoadNow(0);
        var before = engine.ActiveScene;
        if (name != null) engine.Scenes.Load(name); else engine.Scenes.Load(index);
        // An accepted load would only show after a frame, so checking sooner would prove nothing.
        new HeadlessHost(engine).RunFrame();
        Assert.Same(before, engine.ActiveScene);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Scene load refused"));
    }

    [Fact]
    public void A_builder_that_throws_keeps_the_current_scene()
    {
        var engine = new Engine();
        engine.Scenes.Register(0, "Start", s => s.CreateObject("x"));
        engine.Scenes.Register(1, "Broken", _ => throw new InvalidOperationException("bad"));
        engine.Scenes.LoadNow(0);
        engine.Scenes.Load(1);
        // The builder throws inside this frame. The exception must end up in the log; if it came
        // out of RunFrame, the test would fail here.
        new HeadlessHost(engine).RunFrame();
        Assert.Equal(0, engine.Scenes.ActiveIndex);
        Assert.Contains(engine.Log.Lines, l => l.Contains("\"Broken\" could not be built"));
    }

    [Fact]
    public void Templates_wake_only_after_they_are_built()
    {
        var engine = new Engine();
        var journal = new List<string>();
        // Init hands over the journal only after AddComponent has returned, so "sun.created" can
        // be recorded only if waking waits until the builder is done.
        engine.Templates.Register("Environment", root =>
            engine.ActiveScene!.CreateObject("sun", root).AddComponent<Recorder>().Init(journal, "sun"));
        engine.Scenes.Register(0, "Start", s => s.CreateObject("x"));
        engine.Scenes.LoadNow(0);
        var made = engine.ActiveScene!.Instantiate("Environment");
        Assert.NotNull(made);
        Assert.Equal(new[] { "sun.created" }, journal);
        // A missing template gives null and a log line instead of an exception, so callers have to
        // check the result.
        Assert.Null(engine.ActiveScene.Instantiate("Missing"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("Missing template \"Missing\""));
    }
}

public class SceneValidationTests
{
    /// <summary>
    /// Lists its references by hand, without attributes, and covers both a single reference and an
    /// array.
    /// </summary>
    private sealed class Needy : Component
    {
        public SceneObject? Panel = null;
        public SceneObject?[] Items = new SceneObject?[2];
        public override IEnumerable<(string Field, object? Value)> RequiredReferences()
        {
            yield return (nameof(Panel), Panel);
            yield return (nameof(Items), Items);
        }
    }

    [Fact]
    public void Validation_names_the_object_component_field_and_index_of_each_gap()
    {
        var (engine, _) = TestScenes.Load(s =>
        {
            var holder = s.CreateObject("ui");
            var n = s.CreateObject("menu", holder).AddComponent<Needy>();
            // Fills slot 0 only, so the report must name Items[1] and leave Items[0] out.
            n.Items[0] = holder;
        });
        var missing = Furrow.Platform.Scenes.SceneValidation.MissingReferences(engine.ActiveScene!);
        Assert.Equal(new[] { "ui/menu: Needy.Panel", "ui/menu: Needy.Items[1]" }, missing);
    }

    /// <summary>
    /// Holds a marked field in a base class, to show that inherited fields are checked as well.
    /// </summary>
    private class MarkedBase : Component
    {
        [Required] public SceneObject? Inherited = null;
    }

    private sealed class Marked : MarkedBase
    {
        [Required] public SceneObject? Panel = null;
        /// <summary>
        /// The minimum of 4 exceeds the array's length of 2, so slots 2 and 3 count as gaps
        /// although the array does not have them.
        /// </summary>
        [Required(4)] public SceneObject?[] Items = new SceneObject?[2];
        [Required] public SceneObject? Label { get; set; }
        /// <summary>
        /// Left null without a mark, so it must not appear in the report.
        /// </summary>
        public SceneObject? Optional = null;
        public SceneObject? Child;
        // What a field cannot say is still the component's to list.
        public override IEnumerable<(string Field, object? Value)> RequiredReferences()
        {
            // Null both when Child is unset and when it has no children. The text is reported as
            // given, so it can name something that is no field.
            yield return ("Child.Mark", Child?.Children.FirstOrDefault());
        }
    }

    [Fact]
    public void Marked_fields_are_checked_with_their_minimum_length_alongside_what_the_component_lists()
    {
        var (engine, _) = TestScenes.Load(s =>
        {
            var holder = s.CreateObject("ui");
            var m = s.CreateObject("menu", holder).AddComponent<Marked>();
            m.Items[1] = holder;
            m.Label = holder;
            // The leaf has no children, which makes Child.Mark a gap while Child itself is set.
            m.Child = s.CreateObject("leaf", holder);
        });
        var missing = Furrow.Platform.Scenes.SceneValidation.MissingReferences(engine.ActiveScene!);
        // The order is compared too: the inherited field, then the class's own marked members,
        // then what the component lists itself. Slot 1 and Label are filled and so are absent.
        Assert.Equal(new[]
        {
            "ui/menu: Marked.Inherited", "ui/menu: Marked.Panel", "ui/menu: Marked.Items[0]", "ui/menu: Marked.Items[2]", "ui/menu: Marked.Items[3]",
            "ui/menu: Marked.Child.Mark",
        }, missing);
    }
}
