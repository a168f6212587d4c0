// Stand-ins for parts of later subsystems that the vehicle hub, the part base, the controller and the scene
// manager reach. Each carries only the members those callers use, so the callers compile and skip the step
// while the part is absent. Like a real part, a stand-in declares its own hub slot (RegisterWith), its reset
// (Reload) and whether it may live without a vehicle (NeedsCarController). The subsystem that builds a part
// deletes its lines here and declares the real type (same base) with these members and overrides.
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// ---- vehicle core (wheels, input filter, aerodynamics, stability) ----

// ---- cameras and interface ----
