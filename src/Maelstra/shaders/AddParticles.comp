// "AddParticles": out = in, plus the float "_Value" times the splat profile, on the dye grid "_Size".
void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    float d = imageLoad(_ParticlesIn, p).x;
    float o = d;
    double cx = double(_Position.x) * double(_Size.x);
    double cy = double(_Position.y) * double(_Size.y);
    double r = double(_Radius);
    if (r > 0.0LF && Finite(cx) && Finite(cy))
    {
        precise double r2 = r * r;
        double w = SplatWeight(double(p.x) + 0.5LF, double(p.y) + 0.5LF, dvec2(cx, cy), r2);
        if (w > 0.0LF)
        {
            precise float add = float(double(_Value) * w);
            precise float sum = d + NotNaN(add);
            o = Bound(sum);
        }
    }
    imageStore(_ParticlesOut, p, vec4(o, 0.0, 0.0, 0.0));
}
