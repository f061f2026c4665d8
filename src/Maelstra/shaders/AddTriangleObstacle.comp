// "AddTriangleObstacle": marks every cell whose centre lies inside the triangle "_P1", "_P2", "_P3"
// (texture coordinates; either winding; points on an edge count as inside).
double Cross(double ax, double ay, double bx, double by)
{
    precise double c = ax * by - ay * bx;
    return c;
}

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    double w = double(_Size.x);
    double h = double(_Size.y);
    double ax = double(_P1.x) * w, ay = double(_P1.y) * h;
    double bx = double(_P2.x) * w, by = double(_P2.y) * h;
    double cx = double(_P3.x) * w, cy = double(_P3.y) * h;
    double area = Cross(bx - ax, by - ay, cx - ax, cy - ay);
    // A degenerate triangle has no inside; a non-finite corner gives a non-finite area.
    if (!Finite(area) || area == 0.0LF)
        return;
    double sign = area > 0.0LF ? 1.0LF : -1.0LF;
    double qx = double(p.x) + 0.5LF;
    double qy = double(p.y) + 0.5LF;
    // Multiplying by the winding's sign makes "inside" mean all three edge values >= 0.
    double e0 = sign * Cross(bx - ax, by - ay, qx - ax, qy - ay);
    double e1 = sign * Cross(cx - bx, cy - by, qx - bx, qy - by);
    double e2 = sign * Cross(ax - cx, ay - cy, qx - cx, qy - cy);
    if (!(e0 >= 0.0LF && e1 >= 0.0LF && e2 >= 0.0LF))
        return;
    vec2 marks = imageLoad(_Obstacles, p).xy;
    if (_Static != 0)
        marks.x = 1.0;
    else
        marks.y = 1.0;
    imageStore(_Obstacles, p, vec4(marks, 0.0, 0.0));
}
