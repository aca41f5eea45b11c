using Engine;
using Engine.Backends;
using Engine.Scene;

namespace Velmora.Tests.EngineTests;

/// <summary>
/// The frame's update walk skips subtrees with nothing that updates; whatever change brings
/// something that updates into such a subtree must be seen on the very next frame.
/// </summary>
public class UpdateWalkTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update(float deltaTime) => Updates++;
    }

    private sealed class Idle : Component { }

    // a long idle list, as the rows of a box are, walked a few frames so that it is known to be idle
    private static (Game game, HeadlessRunner runner, global::Engine.Platform.Platform platform, Node list) IdleList()
    {
        var platform = new global::Engine.Platform.Platform(Path.Combine(Path.GetTempPath(), "eng-" + Guid.NewGuid().ToString("N")));
        var game = new Game(platform);
        var list = game.Root.AddChild("list");
        for (int i = 0; i < 50; i++)
        {
            var row = list.AddChild("row_" + i);
            row.AddComponent(new Idle());
            row.AddChild("title").AddComponent(new Idle());
            row.AddChild("hidden").SetActive(false);
        }
        var runner = new HeadlessRunner(game);
        runner.Step(3);
        return (game, runner, platform, list);
    }

    public static TheoryData<string> Changes => new() { "component added", "child added", "inactive node activated", "node moved in" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Something_that_updates_brought_into_an_idle_subtree_updates_from_the_next_frame(string change)
    {
        var (_, runner, platform, list) = IdleList();
        using var _p = platform;
        var counter = new Counter();
        var row = list.Children[17];
        switch (change)
        {
            case "component added": row.Children[0].AddComponent(counter); break;
            case "child added": row.AddChild("new").AddComponent(counter); break;
            case "inactive node activated":
                // added while inactive (and walked so), then shown
                row.Children[1].AddComponent(counter);
                runner.Step(2);
                Assert.Equal(0, counter.Updates);
                row.Children[1].SetActive(true);
                break;
            case "node moved in":
                var outside = new Node("outside");
                outside.AddComponent(counter);
                outside.SetParent(row);
                break;
        }
        runner.Step();
        Assert.Equal(1, counter.Updates);
        runner.Step(4);
        Assert.Equal(5, counter.Updates);
    }

    [Fact]
    public void A_component_that_adds_an_updating_node_under_an_idle_sibling_sees_it_update_that_frame_as_before()
    {
        var (game, runner, platform, list) = IdleList();
        using var _p = platform;
        var late = new Counter();
        // a node before the list adds a counter to a row of the (idle, later in order) list once
        var adder = game.Root.AddChild("adder");
        game.Root.Children[0].SetSiblingIndex(1); // list after adder
        bool added = false;
        adder.AddComponent(new Hook(() =>
        {
            if (added) return;
            added = true;
            list.Children[3].AddChild("late").AddComponent(late);
        }));
        runner.Step();
        Assert.Equal(1, late.Updates);
        list.Children[3].Destroy();
        runner.Step();
        Assert.Equal(1, late.Updates);
    }

    private sealed class Hook : Component
    {
        private readonly Action _action;
        public Hook(Action action) => _action = action;
        protected override void Update(float deltaTime) => _action();
    }
}
