// "ClearBuffer": a one-float buffer (pressure) is zeroed; on the two-float obstacle map only the dynamic
// mark (y) is removed and the static mark (x) kept.
void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
#if FLOATS__Buffer == 2
    vec2 marks = imageLoad(_Buffer, p).xy;
    if (marks.y != 0.0)
        imageStore(_Buffer, p, vec4(marks.x, 0.0, 0.0, 0.0));
#else
    imageStore(_Buffer, p, vec4(0.0));
#endif
}
