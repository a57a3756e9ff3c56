/*
 * Pins down how EngineEvent treats its listener list, above all when the list changes while an
 * Invoke is running. Most tests let listeners write to a log and compare the order of its entries,
 * then use ListenerCount to show what stays registered. The last test covers the bridge to
 * observables, where a subscription stands for one listener.
 */
using R3;

namespace Volkari.Engine.Tests.Events;

public class EngineEventTests
{
    [Fact]
    public void Listeners_run_in_order_added_and_removal_takes_the_latest_occurrence()
    {
        var e = new EngineEvent<int>();
        var log = new List<string>();
        Action<int> a = v => log.Add($"a{v}");
        Action<int> b = v => log.Add($"b{v}");
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        e.Invoke(1);
        // The list is a, b, a. Dropping the last a leaves a, b, so the next call logs a2 before
        // b2.
        Assert.True(e.RemoveListener(a));
        e.Invoke(2);
        // This lambda is a new delegate that equals no registered one, so nothing is removed and
        // the result is false.
        Assert.False(e.RemoveListener(v => log.Add("never added")));
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(["a1", "b1", "a1", "a2", "b2"], log);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Changes_during_invoke_skip_removed_listeners_and_defer_added_ones()
    {
        var e = new EngineEvent();
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action removed = () => log.Add("removed");
        Action added = () => log.Add("added");
        // Runs first and edits the list in mid-call: the removed listener has not had its turn and
        // is skipped, while the added one waits for the next Invoke.
        e.AddListener(() =>
        {
            log.Add("first");
            e.RemoveListener(removed);
            e.AddListener(added);
        });
        e.AddListener(removed);
        e.AddListener(late);

        e.Invoke();
        Assert.Equal(["first", "late"], log);
        log.Clear();
        e.Invoke();
        Assert.Equal(["first", "late", "added"], log);
        // Both calls appended another added, so the list is first, late, added, added.
        Assert.Equal(4, e.ListenerCount);

        log.Clear();
        e.RemoveAllListeners();
        e.AddListener(() =>
        {
            log.Add("clearer");
            // Clearing in mid-call also cancels late, which was still to run.
            e.RemoveAllListeners();
        });
        e.AddListener(late);
        e.Invoke();
        Assert.Equal(["clearer"], log);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void A_throwing_listener_stops_that_invocation_and_leaves_the_event_usable()
    {
        var e = new EngineEvent<string>();
        var log = new List<string>();
        Action<string> quiet = v => log.Add("quiet " + v);
        e.AddListener(v =>
        {
            if (v == "bad")
            {
                // Removing and then throwing checks that the removal survives the exception and
                // that the next Invoke still works.
                e.RemoveListener(quiet);
                throw new InvalidOperationException(v);
            }
        });
        e.AddListener(quiet);
        Assert.Throws<InvalidOperationException>(() => e.Invoke("bad"));
        e.Invoke("good");
        Assert.Empty(log);
        Assert.Equal(1, e.ListenerCount);
        Assert.Throws<ArgumentNullException>(() => e.AddListener(null!));
    }

    [Fact]
    public void As_observable_adds_one_listener_per_subscription_and_removes_it_on_dispose()
    {
        var plain = new EngineEvent();
        var typed = new EngineEvent<int>();
        int units = 0;
        var values = new List<int>();
        var s1 = plain.AsObservable().Subscribe(_ => units++);
        // The filter drops 1 and the value 3 comes after disposal, which leaves 2.
        var s2 = typed.AsObservable().Where(v => v > 1).Subscribe(values.Add);
        Assert.Equal(1, plain.ListenerCount);
        Assert.Equal(1, typed.ListenerCount);

        plain.Invoke();
        typed.Invoke(1);
        typed.Invoke(2);
        s1.Dispose();
        s2.Dispose();
        plain.Invoke();
        typed.Invoke(3);

        Assert.Equal(1, units);
        Assert.Equal([2], values);
        Assert.Equal(0, plain.ListenerCount);
        Assert.Equal(0, typed.ListenerCount);
    }
}
