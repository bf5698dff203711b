/*
 * Journals life-cycle calls in the order they arrive, so a test can compare the whole sequence
 * across objects.
 */
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Tests;

/// <summary>A component that writes each life-cycle step it receives to a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static, so entries from earlier probes stay until the list is cleared.
    /// </summary>
    public static List<string> Journal { get; } = [];

    public string Tag { get; set; } = "";

    public Action? OnUpdate { get; set; }

    /// <summary>
    /// Tag wins over the object name; an untagged probe on "old" writes "old.Awake".
    /// </summary>
    protected string Label => (Tag.Length > 0 ? Tag : GameObject.Name) + ".";

    protected override void Awake()
    {
        Journal.Add(Label + "Awake");
    }

    protected override void OnEnable()
    {
        Journal.Add(Label + "OnEnable");
    }

    protected override void Start()
    {
        Journal.Add(Label + "Start");
    }

    protected override void Update()
    {
        Journal.Add(Label + "Update");
        // Runs after the journal entry, so anything the callback adds follows "Update".
        OnUpdate?.Invoke();
    }

    protected override void OnDisable()
    {
        Journal.Add(Label + "OnDisable");
    }

    protected override void OnDestroy()
    {
        Journal.Add(Label + "OnDestroy");
    }
}
