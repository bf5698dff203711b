/*
 * Covers delivery on the global event bus: order, lifetime of registrations, changes made during a
 * publish, and failing handlers. Publish runs handlers synchronously, so each test can check its
 * results on the very next line. The handlers write to locals of their own test, which keeps a
 * registration left by one test out of another's expected calls. The base class supplies the
 * running player and the log capture that the error test reads.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Events;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tests;

public sealed class EventBusTests : EngineTest
{
    /// <summary>
    /// Private event types keep subscribers in other test classes from receiving these events.
    /// </summary>
    private sealed record Ping(int Value);

    private sealed record Other(string Text);

    [Fact]
    public void Publish_calls_the_subscribers_of_the_type_in_subscription_order_before_it_returns()
    {
        var calls = new List<string>();
        EventBus.Global.Subscribe<Ping>(p => calls.Add("first " + p.Value));
        EventBus.Global.Subscribe<Other>(o => calls.Add("other " + o.Text));
        EventBus.Global.Subscribe<Ping>(p => calls.Add("second " + p.Value));

        EventBus.Global.Publish(new Ping(1));

        Assert.Equal(["first 1", "second 1"], calls);
    }

    [Fact]
    public void A_registration_bound_to_an_object_ends_when_the_object_is_destroyed()
    {
        var calls = new List<string>();
        var owner = new GameObject("owner");
        var child = new GameObject("child");
        child.SetParent(owner);
        EventBus.Global.Subscribe<Ping>(_ => calls.Add("owner"), owner);
        EventBus.Global.Subscribe<Ping>(_ => calls.Add("child"), child);
        EventBus.Global.Subscribe<Ping>(_ => calls.Add("free"));
        EventBus.Global.Publish(new Ping(1));

        GameObject.Destroy(owner);
        EventBus.Global.Publish(new Ping(2));

        // The first publish reaches all three handlers. Destroying the owner takes its child along
        // and ends both bound registrations, so the second publish adds only the last "free".
        Assert.Equal(["owner", "child", "free", "free"], calls);
        var gone = new GameObject("gone");
        GameObject.Destroy(gone);
        // Binding to an object that is already destroyed does not throw, but the handler is never
        // called.
        EventBus.Global.Subscribe<Ping>(_ => calls.Add("never"), gone);
        EventBus.Global.Publish(new Ping(3));
        Assert.DoesNotContain("never", calls);
    }

    [Fact]
    public void A_registration_that_ends_during_a_publish_is_skipped_and_a_new_one_waits_for_the_next()
    {
        var calls = new List<string>();
        var doomed = new GameObject("doomed");
        // The first handler alters the subscriber list while it is being walked: it ends a
        // registration whose turn is still to come and adds a new one. Neither may run in this
        // publish, so the list holds just "first".
        EventBus.Global.Subscribe<Ping>(_ =>
        {
            calls.Add("first");
            GameObject.Destroy(doomed);
            EventBus.Global.Subscribe<Ping>(_ => calls.Add("late"));
        });
        EventBus.Global.Subscribe<Ping>(_ => calls.Add("doomed"), doomed);

        EventBus.Global.Publish(new Ping(1));

        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_as_an_error_and_the_others_still_run()
    {
        var calls = new List<string>();
        EventBus.Global.Subscribe<Ping>(_ => throw new InvalidOperationException("handler broke"));
        EventBus.Global.Subscribe<Ping>(_ => calls.Add("after"));

        EventBus.Global.Publish(new Ping(1));

        Assert.Equal(["after"], calls);
        (string text, string stack, _, _) = Assert.Single(Log.Lines, l => l.Type == LogType.Error);
        Assert.Contains("handler broke", text);
        // The logged stack must lead back to the handler that threw, which is declared in this
        // class.
        Assert.Contains(nameof(EventBusTests), stack);
    }

    [Fact]
    public void Disposing_a_registration_ends_it()
    {
        int calls = 0;
        IDisposable registration = EventBus.Global.Subscribe<Ping>(_ => calls++);
        EventBus.Global.Publish(new Ping(1));
        registration.Dispose();
        // A second Dispose must be harmless and must not throw.
        registration.Dispose();
        EventBus.Global.Publish(new Ping(2));

        Assert.Equal(1, calls);
    }
}
