using Rallyline.Platform;

namespace Rallyline.Projection;

// Holds the place of the road component until it lands in the road package; delete this file then.
// Only `order` is read here.
public class Tarvek : Component
{
    public int order = 1;
}
