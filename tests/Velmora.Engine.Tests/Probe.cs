using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>A behaviour that records its hooks and can run a given routine or throw on demand.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Events { get; } = [];
    public Func<Probe, IEnumerator>? OnStartTask { get; set; }
    public bool ThrowInUpdate { get; set; }

    protected override void Awake() => Events.Add("awake");

    protected override void Start()
    {
        Events.Add("start");
        if (OnStartTask is not null)
            StartTask(OnStartTask(this));
    }

    protected override void Update()
    {
        Events.Add("update");
        if (ThrowInUpdate)
            throw new InvalidOperationException("boom");
    }

    protected override void OnDestroy() => Events.Add("destroy");
}
