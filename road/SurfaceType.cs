namespace Rallyline.Road;

/// <summary>Surface kinds stored in the surface map and named by road segments and surface areas.</summary>
public enum SurfaceType
{
    TARMAC = 0,
    RACETARMAC = 1,
    GRAVEL = 2,
    DIRT = 3,
    MUD = 4,
    SNOW = 5,
    SAND = 6,
    GRASS = 7,
    CUSTOM01 = 100, CUSTOM02 = 101, CUSTOM03 = 102, CUSTOM04 = 103, CUSTOM05 = 104,
    CUSTOM06 = 105, CUSTOM07 = 106, CUSTOM08 = 107, CUSTOM09 = 108, CUSTOM10 = 109,
    CUSTOM11 = 110, CUSTOM12 = 111, CUSTOM13 = 112, CUSTOM14 = 113, CUSTOM15 = 114,
    CUSTOM16 = 115, CUSTOM17 = 116, CUSTOM18 = 117, CUSTOM19 = 118, CUSTOM20 = 119,
}
