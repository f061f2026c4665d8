// "Poisson": one damped Jacobi step, p' = (1 - w) p + w (sum of open neighbours' p - div) / open faces;
// a cell with no open face (solid, or walled in) gets 0.
float P(ivec2 q) { return imageLoad(_PressureIn, q).x; }

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    const float keep = 1.0 - PoissonWeight;
    int w = _Size.x;
    int h = _Size.y;
    bool hasEast = p.x + 1 < w;
    bool hasWest = p.x > 0;
    bool hasNorth = p.y + 1 < h;
    bool hasSouth = p.y > 0;
    ivec2 east = p + ivec2(1, 0);
    ivec2 west = p - ivec2(1, 0);
    ivec2 north = p + ivec2(0, 1);
    ivec2 south = p - ivec2(0, 1);
    // Fluid flags of the cell and its neighbours (outside the grid counts as solid).
    bool fluid = !Solid(p);
    float fe = hasEast && !Solid(east) ? 1.0 : 0.0;
    float fw = hasWest && !Solid(west) ? 1.0 : 0.0;
    float fn = hasNorth && !Solid(north) ? 1.0 : 0.0;
    float fs = hasSouth && !Solid(south) ? 1.0 : 0.0;
    int open = fluid ? int(fe) + int(fn) + int(fw) + int(fs) : 0;
    float k = open > 0 ? PoissonWeight / float(open) : 0.0;

    precise float s = hasEast ? fe * P(east) : 0.0;
    s = hasWest ? fma(fw, P(west), s) : s;
    s = fma(fn, hasNorth ? P(north) : 0.0, s);
    s = fma(fs, hasSouth ? P(south) : 0.0, s);
    float centre = P(p);
    precise float a = (k > 0.0 ? keep : 0.0) * centre;
    precise float d = s - imageLoad(_Divergence, p).x;
    precise float result = fma(k, d, a);
    imageStore(_PressureOut, p, vec4(result, 0.0, 0.0, 0.0));
}
