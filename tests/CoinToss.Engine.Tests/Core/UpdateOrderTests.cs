/*
 * Compares the order in which components really update with the order declared through
 * UpdatesAfter. Components derived from Noted write a line per phase into a Journal that the test
 * hands to each of them, and the test then reads the lines back. The host runs one frame at a
 * time, so the journal can be cleared between frames and a comparison covers a single pass. The
 * cycle test needs no journal, because loading already fails.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;

namespace CoinToss.Engine.Tests.Core;

/// <summary>Behaviour: a declared update order beats creation order, in both update phases, and holds while components come and go.</summary>
public sealed class UpdateOrderTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = [];
    }

    private abstract class Noted : Component
    {
        /// <summary>
        /// Must be assigned before the first frame, since both phases write to it without a null
        /// check. The tests set it right after AddComponent.
        /// </summary>
        public Journal? journal;

        /// <summary>
        /// GetType gives the concrete class, so a derived component logs its own name without
        /// overriding anything.
        /// </summary>
        protected override void Update() => journal!.Lines.Add("update " + GetType().Name);

        protected override void LateUpdate() => journal!.Lines.Add("late " + GetType().Name);
    }

    private sealed class Reads : Noted;

    [UpdatesAfter(typeof(Reads))]
    private sealed class Shows : Noted;

    [UpdatesAfter(typeof(Shows))]
    private sealed class Follows : Noted;

    private sealed class Plain : Noted;

    /// <summary>Adds a component during its own update, once: the newcomer must not shift the pass.</summary>
    private sealed class Spawner : Noted
    {
        public bool spawned;

        protected override void Update()
        {
            // Logs before spawning, so the Spawner's line is in the journal whatever adding a
            // component does to the pass.
            base.Update();
            if (!spawned)
            {
                spawned = true;
                GameObject.AddComponent<Reads>().journal = journal;
            }
        }
    }

    /// <summary>
    /// The second row shows that a declaring component also yields to one it does not name: Reads,
    /// Shows, Follows, Plain runs as Reads, Plain, Shows, Follows, because Reads and Plain declare
    /// nothing and go first.
    /// </summary>
    [Theory]
    // Created last, shown first: the declared chain Reads → Shows → Follows wins; Plain keeps its place among the undeclared.
    [InlineData("Follows,Shows,Plain,Reads", "Plain,Reads,Shows,Follows")]
    [InlineData("Reads,Shows,Follows,Plain", "Reads,Plain,Shows,Follows")]
    [InlineData("Shows,Plain,Follows,Reads", "Plain,Reads,Shows,Follows")]
    public void Components_update_after_what_they_declare_and_otherwise_in_creation_order(string created, string expected)
    {
        var journal = new Journal();
        using var host = new HeadlessHost(new MemoryLog());
        host.Load("order", scene =>
        {
            foreach (var name in created.Split(','))
            {
                // The component classes are private, so the lookup finds them only with the
                // NonPublic flag; a misspelt name in the test data would give null.
                var type = typeof(UpdateOrderTests).GetNestedType(name, System.Reflection.BindingFlags.NonPublic)!;
                ((Noted)scene.CreateObject(name).AddComponent(type)).journal = journal;
            }
        });
        host.RunFrames(1);
        // Drops the lines of the first frame, so that exactly one settled frame is compared.
        journal.Lines.Clear();

        host.RunFrames(1);

        var order = expected.Split(',');
        // Four names give eight lines: the whole update phase comes before the first late update,
        // and both phases use the same order.
        Assert.Equal(order.Select(n => "update " + n).Concat(order.Select(n => "late " + n)), journal.Lines);
    }

    [Fact]
    public void A_component_added_during_an_update_pass_neither_repeats_nor_skips_the_others()
    {
        var journal = new Journal();
        using var host = new HeadlessHost(new MemoryLog());
        host.Load("order", scene =>
        {
            scene.CreateObject("shows").AddComponent<Shows>().journal = journal;
            scene.CreateObject("spawner").AddComponent<Spawner>().journal = journal;
            scene.CreateObject("plain").AddComponent<Plain>().journal = journal;
        });
        host.RunFrames(1);
        // The first pass spawned a Reads, which goes before Shows: it starts and runs from the next frame on.
        Assert.Equal(["update Spawner", "update Plain", "update Shows"], journal.Lines.Where(l => l.StartsWith("update", StringComparison.Ordinal)));
        journal.Lines.Clear();

        host.RunFrames(1);

        // Reads was created last, so it follows Plain among the undeclared, yet still comes ahead
        // of Shows, which declares it. The spawned flag keeps a second Reads from appearing.
        Assert.Equal(["update Spawner", "update Plain", "update Reads", "update Shows"], journal.Lines.Where(l => l.StartsWith("update", StringComparison.Ordinal)));
    }

    [UpdatesAfter(typeof(Egg))]
    private sealed class Hen : Component;

    [UpdatesAfter(typeof(Hen))]
    private sealed class Egg : Component;

    [Fact]
    public void A_cycle_in_the_declared_order_is_refused_naming_it()
    {
        using var host = new HeadlessHost(new MemoryLog());

        // Only Hen is put in the scene. Egg is known through the attribute alone, so the cycle is
        // refused during Load, without both components being present and before a frame runs.
        var error = Assert.Throws<InvalidOperationException>(() => host.Load("cycle", scene => scene.CreateObject("hen").AddComponent<Hen>()));

        Assert.Contains("Hen updates after Egg updates after Hen", error.Message, StringComparison.Ordinal);
    }
}
