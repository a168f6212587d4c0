using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

/// <summary>The night track's scripted wall scrape, as the screenshot shows it, driven headlessly.</summary>
public class NightTrackScrapeTests : EffectsCarTest
{
    [Fact]
    public void Driving_into_the_guard_rail_throws_sparks_into_the_open_and_none_into_the_rail()
    {
        var parts = NightTrack.Build();
        var car = parts.Track.Car;
        var particles = car.Controller.Particles!;
        var body = car.Root.GetComponent<BoxCollider>()!;
        var rail = SceneObject.Find("Guard rail")!.GetComponent<BoxCollider>()!;
        // Sparks seen in the open at the busiest frame; sparks found inside or behind the rail, over all frames.
        int mostClear = 0, intoRail = 0;
        bool scraped = false;
        for (float t = 0f; t < 4.7f; t += Step)
        {
            // Full throttle, right into the rail at about 45 degrees, then a little left along it.
            Hold(Key.W, true);
            Hold(Key.D, t >= 3f && t < 4.1f);
            Hold(Key.A, t >= 4.2f && t < 4.6f);
            Frames(1);
            scraped |= particles.scratchEmitting.Any(e => e);
            int clear = 0;
            foreach (var ps in particles.scratchSparkeList.Concat(particles.contactSparkeList))
                foreach (var p in ps.Particles)
                {
                    var at = ps.WorldPosition(p);
                    // Sparks are born at the contact point, a few centimetres inside the rail; deeper in is wrong.
                    if (at.X > rail.bounds.min.X + 0.1f && at.Y < rail.bounds.max.Y) intoRail++;
                    // Out in the open: a hand's breadth off the car's body.
                    else if (Vector3.Distance(body.ClosestPoint(at), at) > 0.1f) clear++;
                }
            mostClear = Math.Max(mostClear, clear);
        }
        Assert.True(scraped, "the car never scraped the rail");
        Assert.True(mostClear >= 40, $"at most {mostClear} sparks were out in the open");
        Assert.Equal(0, intoRail);
        Assert.Empty(Logs.Errors);
    }

    private void Hold(Key key, bool down)
    {
        if (down) Keys.Press(key);
        else Keys.Release(key);
    }
}
