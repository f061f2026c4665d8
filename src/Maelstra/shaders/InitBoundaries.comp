// "InitBoundaries": zeroes the velocity on the wall faces (east face of the last column, north face of
// the last row), in place.
void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    bool east = p.x == _Size.x - 1;
    bool north = p.y == _Size.y - 1;
    if (!east && !north)
        return;
    vec2 v = imageLoad(_VelocityIn, p).xy;
    if (east)
        v.x = 0.0;
    if (north)
        v.y = 0.0;
    imageStore(_VelocityIn, p, vec4(v, 0.0, 0.0));
}
