namespace Lumivane.Engine;

/// <summary>Audio of one world. (Placeholder: filled in with the audio work.)</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    internal AudioSystem(World world) => _world = world;
    public float listenerVolume { get; set; } = 1f;
    internal void Advance(float realDelta) { }
}
