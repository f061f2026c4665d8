// Shared by every fluid kernel on a GL device; the same constants and operations, in the same order,
// as FluidMath.cs, so that the sums agree with the CPU kernels. Every sum is precise: no contraction
// into fused operations and no reordering beyond what the CPU kernels do themselves.

const float ValueLimit = 1e6;
const float PoissonWeight = 0.8;
const float ConfinementEpsilon = 1e-5;

ivec2 CellOfThread() { return ivec2(gl_GlobalInvocationID.xy); }

bool Outside(ivec2 p, ivec2 grid) { return p.x >= grid.x || p.y >= grid.y; }

// A field value clamped to +-ValueLimit, NaN mapped to 0.
float Bound(float v) { return v >= -ValueLimit ? (v <= ValueLimit ? v : ValueLimit) : (v < -ValueLimit ? -ValueLimit : 0.0); }

// A sample coordinate clamped into [0, hi]; NaN maps to 0 so an index is always valid.
float ClampCoord(float x, float hi) { return x >= 0.0 ? (x <= hi ? x : hi) : 0.0; }

// A contribution that must not turn a field into NaN (0 x infinity) is dropped instead.
float NotNaN(float v) { return isnan(v) ? 0.0 : v; }

// a + t (b - a), the one form every bilinear sample uses (fused, as on the CPU).
float Lerp(float a, float b, float t)
{
    precise float d = b - a;
    precise float r = fma(t, d, a);
    return r;
}

// The two taps along one axis of a bilinear sample at coordinate g of a grid n samples long, and the weight.
void Taps(float g, int n, out int i0, out int i1, out float f)
{
    precise float c = ClampCoord(g, float(n - 1));
    i0 = int(c);
    i1 = i0 + 1 < n ? i0 + 1 : i0;
    f = c - float(i0);
}

bool Finite(double v) { return !isnan(v) && !isinf(v); }

// Splat profile: 1 at the centre, falling smoothly to 0 at the radius; 0 at and beyond it.
double SplatWeight(double px, double py, dvec2 centre, double radiusSquared)
{
    precise double dx = px - centre.x;
    precise double dy = py - centre.y;
    precise double d2 = dx * dx + dy * dy;
    if (!(d2 < radiusSquared))
        return 0.0LF;
    precise double t = 1.0LF - d2 / radiusSquared;
    precise double w = t * t;
    return w;
}

#ifdef HAS__Obstacles
// Obstacle map: x is the static mark, y the dynamic one; a cell is solid when either exceeds 0.5.
bool Solid(ivec2 q)
{
    vec2 o = imageLoad(_Obstacles, q).xy;
    return o.x > 0.5 || o.y > 0.5;
}

// 1 when the east face of cell p is open: both cells inside the grid and fluid.
float FaceEast(ivec2 p) { return !Solid(p) && p.x + 1 < GRID__Obstacles.x && !Solid(p + ivec2(1, 0)) ? 1.0 : 0.0; }

float FaceNorth(ivec2 p) { return !Solid(p) && p.y + 1 < GRID__Obstacles.y && !Solid(p + ivec2(0, 1)) ? 1.0 : 0.0; }
#endif
