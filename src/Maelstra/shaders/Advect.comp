// "Advect": dye carried back along the velocity sampled at the dye cell's centre (velocity-grid cells
// converted to dye cells by the ratio of the grids), sampled bilinearly and scaled by "_Dissipation";
// dye over a solid velocity cell is removed.
vec2 Vel(int x, int y) { return imageLoad(_Velocity, ivec2(x, y)).xy; }

float Dye(int x, int y) { return imageLoad(_ParticlesIn, ivec2(x, y)).x; }

// One velocity component of row y, blended along x at coordinate gx.
float AlongRow(int component, float gx, int y)
{
    int x0, x1;
    float f;
    Taps(gx, _VelocitySize.x, x0, x1, f);
    return Lerp(Vel(x0, y)[component], Vel(x1, y)[component], f);
}

// One velocity component at (gx, gy): first along each of its two rows, then between them.
float SampleVelocity(int component, float gx, float gy)
{
    int y0, y1;
    float f;
    Taps(gy, _VelocitySize.y, y0, y1, f);
    return Lerp(AlongRow(component, gx, y0), AlongRow(component, gx, y1), f);
}

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _ParticleSize))
        return;
    int w = _ParticleSize.x;
    int h = _ParticleSize.y;
    int vw = _VelocitySize.x;
    int vh = _VelocitySize.y;
    precise float toVelocityX = float(vw) / float(w);
    precise float toVelocityY = float(vh) / float(h);
    precise float px = (float(p.x) + 0.5) * toVelocityX;
    precise float py = (float(p.y) + 0.5) * toVelocityY;
    ivec2 cell = ivec2(min(int(px), vw - 1), min(int(py), vh - 1));
    if (Solid(cell))
    {
        imageStore(_ParticlesOut, p, vec4(0.0));
        return;
    }
    precise float step = _Speed * _ElapsedTime;
    precise float stepX = step * (float(w) / float(vw));
    precise float stepY = step * (float(h) / float(vh));
    precise float u = SampleVelocity(0, px - 1.0, py - 0.5);
    precise float v = SampleVelocity(1, px - 0.5, py - 1.0);
    precise float gx = float(p.x) - u * stepX;
    precise float gy = float(p.y) - v * stepY;

    int x0, x1, y0, y1;
    float fx, fy;
    Taps(gx, w, x0, x1, fx);
    Taps(gy, h, y0, y1, fy);
    float top = Lerp(Dye(x0, y0), Dye(x1, y0), fx);
    float bottom = Lerp(Dye(x0, y1), Dye(x1, y1), fx);
    precise float s = Lerp(top, bottom, fy) * _Dissipation;
    imageStore(_ParticlesOut, p, vec4(Bound(s), 0.0, 0.0, 0.0));
}
