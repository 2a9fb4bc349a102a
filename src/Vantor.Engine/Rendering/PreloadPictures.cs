using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>
/// Put in a scene that must not load a picture mid-play (a stage): the window then loads and uploads every picture
/// the scene can show, its inactive templates and every rig image included, over its first frames. Other scenes load
/// a picture when it is first drawn, so pictures they never show cost no memory.
/// </summary>
public sealed class PreloadPictures : Behaviour
{
}
