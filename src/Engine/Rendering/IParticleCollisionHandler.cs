using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A component that hears of particle collisions: on the emitter's object it is told of every particle that hits
/// one of the emitter's collision targets (<paramref name="other"/> is the target's object); on a target's object it
/// is told of every particle that hits that target (<paramref name="other"/> is the emitter's object).
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(ParticleEmitter emitter, GameObject other);
}
