namespace Engine.Rendering;

/// <summary>Whether living particles move with their object (local) or stay where they were emitted (world).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
