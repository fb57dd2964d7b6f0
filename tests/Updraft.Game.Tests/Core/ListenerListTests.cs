/*
 * Tests the ordered callback lists ListenerList and ListenerList<int> directly, without an event
 * name or a host. Entries may repeat, run in insertion order, and are matched on removal by
 * delegate equality. Changes made while a list is being invoked take effect from the next
 * invocation. Ear callbacks write their label, and the value if there is one, to the transcript
 * that the assertions compare.
 */
using Updraft.Game.Core;
using Updraft.Game.Tests.TestSupport;

namespace Updraft.Game.Tests.Core;

public sealed class ListenerListTests
{
    private readonly List<string> transcript = [];

    [Fact]
    public void A_callback_added_twice_runs_twice_and_removing_it_once_leaves_one()
    {
        var list = new ListenerList();
        var ear = new Ear(transcript, "a");
        list.Add(ear.Heard);
        list.Add(ear.Heard);

        list.Invoke();
        Assert.Equal(["a", "a"], transcript);

        // A freshly built callback from the same receiver and method is the same listener.
        list.Remove(new Action(ear.Heard));
        transcript.Clear();
        list.Invoke();

        Assert.Equal(["a"], transcript);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void Removing_takes_out_the_last_equal_entry_and_keeps_the_others_in_order()
    {
        var list = new ListenerList();
        var a = new Ear(transcript, "a");
        var b = new Ear(transcript, "b");
        list.Add(a.Heard);
        list.Add(b.Heard);
        list.Add(a.Heard);
        list.Add(b.Heard);

        // The list a, b, a, b loses its third entry and becomes a, b, b. Removing the first match
        // instead would give b, a, b.
        list.Remove(a.Heard);
        list.Invoke();

        Assert.Equal(["a", "b", "b"], transcript);
    }

    [Fact]
    public void Removing_a_callback_that_is_not_in_the_list_changes_nothing()
    {
        var list = new ListenerList();
        var a = new Ear(transcript, "a");
        // Has the same label as a but is another object, so its callback has a different receiver
        // and does not match on removal.
        var twin = new Ear(transcript, "a");
        list.Add(a.Heard);

        list.Remove(twin.Heard);
        list.Remove(a.HeardSomethingElse);
        list.Remove(null!);
        list.Invoke();

        Assert.Equal(["a"], transcript);
    }

    [Fact]
    public void A_callback_removed_during_an_invocation_still_runs_in_it_but_not_in_the_next()
    {
        var list = new ListenerList();
        var later = new Ear(transcript, "later");
        list.Add(() =>
        {
            transcript.Add("remover");
            // In the second invocation later is already gone, so this removal has no effect.
            list.Remove(later.Heard);
        });
        list.Add(later.Heard);

        list.Invoke();
        list.Invoke();

        Assert.Equal(["remover", "later", "remover"], transcript);
    }

    [Fact]
    public void A_callback_added_during_an_invocation_runs_from_the_next_one_on()
    {
        var list = new ListenerList();
        var added = new Ear(transcript, "added");
        list.Add(() =>
        {
            transcript.Add("adder");
            // The transcript holds one entry just during the first invocation, so the callback is
            // added once.
            if (transcript.Count == 1)
                list.Add(added.Heard);
        });

        list.Invoke();
        list.Invoke();

        Assert.Equal(["adder", "adder", "added"], transcript);
    }

    [Fact]
    public void An_empty_list_invokes_nothing()
    {
        var list = new ListenerList();
        var ear = new Ear(transcript, "a");
        list.Add(ear.Heard);
        list.Remove(ear.Heard);

        list.Invoke();

        Assert.Empty(transcript);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_typed_list_hands_every_entry_the_same_value_in_insertion_order()
    {
        var list = new ListenerList<int>();
        var a = new Ear(transcript, "a");
        var b = new Ear(transcript, "b");
        list.Add(b.HeardNumber);
        list.Add(a.HeardNumber);
        list.Add(b.HeardNumber);
        // Takes out the last of the entries b, a, b, which leaves b before a.
        list.Remove(b.HeardNumber);

        list.Invoke(4);

        Assert.Equal(["b:4", "a:4"], transcript);
    }

    [Fact]
    public void Adding_an_absent_callback_is_refused()
    {
        var list = new ListenerList();

        // Add throws on null, whereas Remove accepts null and does nothing.
        Assert.Throws<ArgumentNullException>(() => list.Add(null!));
        Assert.Equal(0, list.Count);
    }
}
