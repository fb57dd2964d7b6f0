/*
 * Checks a store that keeps one instance per type, where the type is the one the factory returns.
 * GetOrCreate runs the factory on the first access and afterwards returns the kept instance, while
 * Slot hands out a replaceable holder for a type. Each store keeps its own instances, so tests
 * that use two stores look for anything that leaks from one to the other.
 */
using Updraft.Runtime.Hosting;

namespace Updraft.Runtime.Tests.Hosting;

public sealed class SingletonStoreTests
{
    /// <summary>
    /// The empty classes here serve only as distinct type keys.
    /// </summary>
    private sealed class Counter;

    private sealed class SelfReader;

    [Fact]
    public void The_first_access_makes_the_instance_and_later_ones_return_it()
    {
        var store = new SingletonStore();
        var made = 0;

        var first = store.GetOrCreate(() => { made++; return new object(); });
        // This factory would also count, so made staying at 1 proves that it was not run.
        var second = store.GetOrCreate(() => { made++; return new object(); });

        Assert.Same(first, second);
        Assert.Equal(1, made);
        Assert.True(store.Contains<object>());
    }

    [Fact]
    public void Two_stores_never_share_an_instance()
    {
        var a = new SingletonStore();
        var b = new SingletonStore();

        Assert.NotSame(a.GetOrCreate(static () => new Counter()), b.GetOrCreate(static () => new Counter()));
        Assert.NotSame(a.Slot<Counter>(), b.Slot<Counter>());
    }

    [Fact]
    public void Reading_an_instance_inside_its_own_construction_is_a_clear_error_and_a_later_access_can_still_succeed()
    {
        var store = new SingletonStore();
        var reenter = true;
        // The factory asks the store for the very type it is making while reenter is true. Without
        // a guard in the store this would recurse until the stack overflowed.
        SelfReader Make()
        {
            if (reenter)
                store.GetOrCreate(Make);
            return new SelfReader();
        }

        var error = Assert.Throws<InvalidOperationException>(() => store.GetOrCreate(Make));
        Assert.Contains(nameof(SelfReader), error.Message, StringComparison.Ordinal);
        // The failed construction leaves no entry behind, so the next access runs the factory
        // again instead of finding a half-made instance.
        Assert.False(store.Contains<SelfReader>());

        reenter = false;
        Assert.NotNull(store.GetOrCreate(Make));
    }

    [Fact]
    public void A_slot_is_one_replaceable_value_per_type()
    {
        var store = new SingletonStore();
        var slot = store.Slot<Counter>();
        var value = new Counter();

        slot.Value = value;

        Assert.Same(value, store.Slot<Counter>().Value);
        // A slot that was never assigned reads as null; the value set for Counter does not show up
        // under another type.
        Assert.Null(store.Slot<SelfReader>().Value);
    }

    /// <summary>
    /// Each type argument gives a separate closed type, so one declaration supplies as many keys as
    /// the test needs.
    /// </summary>
    private sealed class Kind<TTag>;

    [Fact]
    public void Many_types_each_keep_their_own_instance_in_each_store()
    {
        var a = new SingletonStore();
        var b = new SingletonStore();
        // More types than a store first has room for, stored in a different order in each store.
        object[] madeInA =
        [
            a.GetOrCreate(static () => new Kind<byte>()), a.GetOrCreate(static () => new Kind<sbyte>()), a.GetOrCreate(static () => new Kind<short>()),
            a.GetOrCreate(static () => new Kind<ushort>()), a.GetOrCreate(static () => new Kind<int>()), a.GetOrCreate(static () => new Kind<uint>()),
            a.GetOrCreate(static () => new Kind<long>()), a.GetOrCreate(static () => new Kind<ulong>()), a.GetOrCreate(static () => new Kind<float>()),
            a.GetOrCreate(static () => new Kind<double>()), a.GetOrCreate(static () => new Kind<decimal>()), a.GetOrCreate(static () => new Kind<char>()),
            a.GetOrCreate(static () => new Kind<bool>()), a.GetOrCreate(static () => new Kind<string>()), a.GetOrCreate(static () => new Kind<object>()),
            a.GetOrCreate(static () => new Kind<Guid>()), a.GetOrCreate(static () => new Kind<DateOnly>()), a.GetOrCreate(static () => new Kind<TimeSpan>()),
        ];
        // TimeSpan is the eighteenth type stored in the first store but the first one here, so a
        // position wrongly shared between stores would show up in the checks below.
        var lastInB = b.GetOrCreate(static () => new Kind<TimeSpan>());

        // The last, the first and a middle entry (index 9 is double) are read back, to show that
        // growing the store lost or moved none of them.
        Assert.Same(madeInA[^1], a.GetOrCreate(static () => new Kind<TimeSpan>()));
        Assert.Same(madeInA[0], a.GetOrCreate(static () => new Kind<byte>()));
        Assert.Same(madeInA[9], a.GetOrCreate(static () => new Kind<double>()));
        Assert.NotSame(madeInA[^1], lastInB);
        // Eighteen distinct objects mean that no two types were given the same instance.
        Assert.Equal(madeInA.Length, madeInA.Distinct().Count());
        Assert.True(b.Contains<Kind<TimeSpan>>());
        Assert.False(b.Contains<Kind<byte>>());
        // Half is never stored in either store, so this also covers asking for a type that the
        // store has not seen.
        Assert.False(a.Contains<Kind<Half>>());
    }
}
