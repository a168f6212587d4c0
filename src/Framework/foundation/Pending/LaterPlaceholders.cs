// Stand-ins for types of the camera, interface, damage and add-on subsystems that the settings and the event
// hub name. Each subsystem deletes its lines here when it declares the real type.
namespace HalvekGames.DYVO;
