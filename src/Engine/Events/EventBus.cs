using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Events;

/// <summary>
/// A typed publish/subscribe bus. Publishing calls every current subscriber of the message type, in subscription
/// order, before it returns; a registration bound to an object ends when that object is destroyed. A subscriber
/// that throws is written to the engine log as an error line and the others still run. Main thread only.
/// </summary>
public sealed class EventBus
{
    // Copy on write: a publish walks the array it started with, whatever its handlers subscribe or end.
    private readonly Dictionary<Type, Registration[]> _registrations = [];

    /// <summary>The global bus of the current player.</summary>
    public static EventBus Global => Player.Current.Events;

    /// <summary>Subscribes <paramref name="handler"/> to messages of type <typeparamref name="T"/>; dispose the result to end it.</summary>
    public IDisposable Subscribe<T>(Action<T> handler, GameObject? boundTo = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new Registration(this, typeof(T), handler, boundTo);
        if (boundTo is not null && boundTo.IsDestroyed)
        {
            registration.Dispose();
            return registration;
        }

        _registrations[typeof(T)] = [.. _registrations.GetValueOrDefault(typeof(T), []), registration];
        if (boundTo is not null)
        {
            boundTo.Destroyed += registration.Dispose;
        }

        return registration;
    }

    /// <summary>Delivers <paramref name="message"/> to the subscribers of exactly <typeparamref name="T"/>; one that ends during the delivery is skipped.</summary>
    public void Publish<T>(T message)
    {
        if (!_registrations.TryGetValue(typeof(T), out Registration[]? registrations))
        {
            return;
        }

        foreach (Registration registration in registrations)
        {
            if (registration.IsEnded)
            {
                continue;
            }

            try
            {
                ((Action<T>)registration.Handler)(message);
            }
            catch (Exception e)
            {
                EngineLog.Write(
                    LogType.Error,
                    "EventBus: a subscriber of " + typeof(T).Name + " failed: " + EngineLog.ExceptionText(e),
                    EngineLog.ExceptionStack(e));
            }
        }
    }

    private void Remove(Registration registration)
    {
        if (_registrations.TryGetValue(registration.MessageType, out Registration[]? registrations))
        {
            _registrations[registration.MessageType] = Array.FindAll(registrations, r => !ReferenceEquals(r, registration));
        }
    }

    private sealed class Registration : IDisposable
    {
        private readonly EventBus _bus;
        private readonly GameObject? _boundTo;

        public Registration(EventBus bus, Type messageType, Delegate handler, GameObject? boundTo)
        {
            _bus = bus;
            MessageType = messageType;
            Handler = handler;
            _boundTo = boundTo;
        }

        public Type MessageType { get; }

        public Delegate Handler { get; }

        public bool IsEnded { get; private set; }

        public void Dispose()
        {
            if (IsEnded)
            {
                return;
            }

            IsEnded = true;
            _bus.Remove(this);
            if (_boundTo is not null)
            {
                _boundTo.Destroyed -= Dispose;
            }
        }
    }
}
