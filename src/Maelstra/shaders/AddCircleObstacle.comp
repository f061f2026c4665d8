// "AddCircleObstacle": marks every cell whose centre lies within "_Radius" cells of "_Position"; the
// static mark (x) when "_Static" is 1, else the dynamic one (y).
void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    double cx = double(_Position.x) * double(_Size.x);
    double cy = double(_Position.y) * double(_Size.y);
    double r = double(_Radius);
    if (!(r >= 0.0LF) || !Finite(cx) || !Finite(cy))
        return;
    precise double dx = double(p.x) + 0.5LF - cx;
    precise double dy = double(p.y) + 0.5LF - cy;
    precise double d2 = dx * dx + dy * dy;
    precise double r2 = r * r;
    if (!(d2 <= r2))
        return;
    vec2 marks = imageLoad(_Obstacles, p).xy;
    if (_Static != 0)
        marks.x = 1.0;
    else
        marks.y = 1.0;
    imageStore(_Obstacles, p, vec4(marks, 0.0, 0.0));
}
