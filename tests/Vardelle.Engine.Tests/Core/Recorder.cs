/*
 * Provides helper components for the tests: one turns lifecycle callbacks into "label:event"
 * strings, the other lets a test start a routine from outside the component.
 */
using System.Collections;
using Vardelle.Engine;

namespace Vardelle.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a private list, so a Recorder added without settings can still note its calls.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string s) => Journal.Add($"{Label}:{s}");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStarted() => Note("started");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnFixedStep() => Note("fixed");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

internal sealed class RoutineRunner : Component
{
    public RoutineHandle Run(IEnumerator body) => StartRoutine(body);
}
