using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

public partial class DYVO_Particles
{
    /// <summary>Slowest contact that throws impact sparks, m/s.</summary>
    private const float ImpactMinSpeed = 5f;
    /// <summary>Slowest sliding contact that throws scrape sparks, m/s.</summary>
    private const float ScrapeMinSpeed = 0.75f;
    /// <summary>Impulse of one normalised unit, N s; the normalised impulse stops at 10.</summary>
    private const float ImpulseUnit = 7500f, MaxNormalisedImpulse = 10f;
    /// <summary>Impulse per unit of impact-spark rate multiplier, N s.</summary>
    private const float ImpulsePerRate = 500f;
    /// <summary>Seconds over which the scrape rate ramps to its maximum after the delay.</summary>
    private const float ScrapeRampSeconds = 3f;
    /// <summary>
    /// How a spark emitter is turned at its contact, weights of: away from the other surface, back along the
    /// slide, and up. Scrapes trail back along the slide; impacts burst off the surface.
    /// </summary>
    private const float ScrapeOutward = 0.6f, ScrapeBack = 1f, ImpactOutward = 1f, ImpactBack = 0.5f, SparkLift = 0.4f;
    /// <summary>Sliding slower than this along the surface has no direction to trail in, m/s.</summary>
    private const float MinSlideSpeed = 0.05f;

    [NotAuthored] private bool subscribed;

    /// <summary>Impact sparks for a contact that began: one free emitter at the first point, and a flash for hard hits.</summary>
    public void OnCollision(Contact collision)
    {
        if (!IsActiveAndEnabled || collision.ContactCount == 0) return;
        if (collision.RelativeVelocity.Length() < ImpactMinSpeed || !InFilter(collision)) return;
        float impulse = collision.Impulse.Length();
        float b = MathF.Min(impulse / ImpulseUnit, MaxNormalisedImpulse);
        for (int i = 0; i < contactSparkeList.Count; i++)
        {
            var ps = contactSparkeList[i];
            if (ps.isPlaying) continue;
            var point = collision.GetContact(0);
            ps.Transform.SetPositionAndRotation(point.Point, OutOfContact(point.Normal, collision.RelativeVelocity, ImpactOutward, ImpactBack));
            ps.emission.rateOverTimeMultiplier = impulse / ImpulsePerRate;
            ps.emission.enabled = true;
            ps.Play(true);
            if (impactExtraParticlesMax > 0)
            {
                int extra = (int)MathF.Round(Mathx.Clamp01((b - 0.5f) / 9.5f) * impactExtraParticlesMax);
                if (extra > 0) ps.Emit(extra);
            }
            if (impactLights && b >= impactLightMinImpulse && i < contactLights.Length && IsAlive(contactLights[i]))
            {
                var light = contactLights[i]!;
                light.intensity = 1.5f + 2.5f * Mathx.Clamp01((b - 2f) / 8f);
                light.enabled = true;
                contactLightTimes[i] = Time.SinceStart;
                contactLightBaseIntensity[i] = light.intensity;
            }
            return;
        }
    }

    /// <summary>
    /// The way sparks leave a contact: an emitter carried by the vehicle would keep the vehicle's heading and,
    /// in a glancing scrape, throw its sparks along the flank into the gap against the wall, where nobody sees
    /// them. Instead they go away from the other surface (<paramref name="normal"/> points from it toward the
    /// vehicle) and back along the slide (<paramref name="relativeVelocity"/> is the vehicle's against the other
    /// object), as a grinding surface throws them, so they trail out behind the vehicle; a little lift carries
    /// them over a low rail before they fall.
    /// </summary>
    private static Quaternion OutOfContact(Vector3 normal, Vector3 relativeVelocity, float outward, float back)
    {
        Vector3 n = Vec.Normalized(normal);
        Vector3 slide = relativeVelocity - n * Vector3.Dot(relativeVelocity, n);
        float speed = slide.Length();
        Vector3 dir = n * outward + Vec.Up * SparkLift;
        if (speed > MinSlideSpeed) dir -= slide * (back / speed);
        if (dir.LengthSquared() < 1e-8f) dir = Vec.Up;
        return Rot.LookRotation(dir, Vec.Up);
    }

    private bool InFilter(Contact c) => (collisionFilter & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>Scrape sparks follow the points of a sliding contact, faster the longer it scrapes.</summary>
    public new void OnContactStay(Contact collision)
    {
        if (!IsActiveAndEnabled) return;
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() < ScrapeMinSpeed || !InFilter(collision))
        {
            StopAllScratch();
            return;
        }
        scratchContacts.Clear();
        for (int i = 0; i < collision.ContactCount; i++) scratchContacts.Add(collision.GetContact(i));
        scrapeTime += Time.DeltaTime;
        float multiplier = 1f;
        if (scrapeRampMaxMultiplier > 1f && scrapeTime > scrapeRampDelay)
            multiplier = 1f + (scrapeRampMaxMultiplier - 1f) * Mathx.Clamp01((scrapeTime - scrapeRampDelay) / ScrapeRampSeconds);
        float rate = collision.RelativeVelocity.Length() * multiplier;
        for (int i = 0; i < scratchSparkeList.Count; i++)
        {
            var ps = scratchSparkeList[i];
            if (i < scratchContacts.Count)
            {
                var point = scratchContacts[i];
                ps.Transform.SetPositionAndRotation(point.Point, OutOfContact(point.Normal, collision.RelativeVelocity, ScrapeOutward, ScrapeBack));
                ps.emission.rateOverTimeMultiplier = rate;
                ps.emission.enabled = true;
                if (!scratchEmitting[i])
                {
                    ps.Play(true);
                    scratchEmitting[i] = true;
                }
            }
            else if (scratchEmitting[i])
            {
                StopScratch(i);
            }
        }
    }

    public new void OnContactEnd(Contact collision)
    {
        if (IsActiveAndEnabled) StopAllScratch();
    }

    /// <summary>Every scrape emitter stops and the ramp starts over.</summary>
    public void StopAllScratch()
    {
        scrapeTime = 0f;
        for (int i = 0; i < scratchEmitting.Length; i++)
            if (scratchEmitting[i]) StopScratch(i);
    }

    private void StopScratch(int i)
    {
        var ps = scratchSparkeList[i];
        ps.emission.enabled = false;
        ps.Stop(true, Dyvo.Platform.Rendering.ParticleSystemStopBehavior.StopEmitting);
        scratchEmitting[i] = false;
    }

    // ---- event one-shots ----

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (subscribed) return;
        subscribed = true;
        DYVO_Events.OnDYVOPartDetached += PartDetached;
        DYVO_Events.OnDYVOLightBroken += LightBroken;
        DYVO_Events.OnDYVOWheelDetached += WheelDetached;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!subscribed) return;
        subscribed = false;
        DYVO_Events.OnDYVOPartDetached -= PartDetached;
        DYVO_Events.OnDYVOLightBroken -= LightBroken;
        DYVO_Events.OnDYVOWheelDetached -= WheelDetached;
    }

    private void PartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part)
    {
        if (vehicle == CarController && IsAlive(part)) PlayAt(detachDebrisInstance, part.Transform.Position);
    }

    private void WheelDetached(DYVO_CarController vehicle, DYVO_WheelCollider wheel)
    {
        if (vehicle == CarController && IsAlive(wheel)) PlayAt(detachDebrisInstance, wheel.Transform.Position);
    }

    private void LightBroken(DYVO_CarController vehicle, DYVO_Light light)
    {
        if (vehicle == CarController && IsAlive(light)) PlayAt(glassShardInstance, light.Transform.Position);
    }
}
