// "AddVelocity": out = in, plus "_Value" times the splat profile within "_Radius" of "_Position", each
// component weighted at its own face (u at the east face, v at the north face); wall faces stay as they are.
void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    vec2 v = imageLoad(_VelocityIn, p).xy;
    vec2 o = v;
    double cx = double(_Position.x) * double(_Size.x);
    double cy = double(_Position.y) * double(_Size.y);
    double r = double(_Radius);
    if (r > 0.0LF && Finite(cx) && Finite(cy))
    {
        dvec2 centre = dvec2(cx, cy);
        precise double r2 = r * r;
        if (p.x + 1 < _Size.x)
        {
            double w = SplatWeight(double(p.x) + 1.0LF, double(p.y) + 0.5LF, centre, r2);
            if (w > 0.0LF)
            {
                precise float add = float(double(_Value.x) * w);
                precise float sum = v.x + NotNaN(add);
                o.x = Bound(sum);
            }
        }
        if (p.y + 1 < _Size.y)
        {
            double w = SplatWeight(double(p.x) + 0.5LF, double(p.y) + 1.0LF, centre, r2);
            if (w > 0.0LF)
            {
                precise float add = float(double(_Value.y) * w);
                precise float sum = v.y + NotNaN(add);
                o.y = Bound(sum);
            }
        }
    }
    imageStore(_VelocityOut, p, vec4(o, 0.0, 0.0));
}
