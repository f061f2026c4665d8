// "Divergence": outward flux of each cell through its open faces, div = u(c) - u(west) + v(c) - v(south);
// solid cells get 0.
vec2 Vel(ivec2 q) { return imageLoad(_VelocityIn, q).xy; }

void main()
{
    ivec2 p = CellOfThread();
    if (Outside(p, _Size))
        return;
    vec2 v = Vel(p);
    precise float gxc = FaceEast(p) * v.x;
    precise float gyc = FaceNorth(p) * v.y;
    ivec2 west = p - ivec2(1, 0);
    ivec2 south = p - ivec2(0, 1);
    precise float gxw = p.x > 0 ? FaceEast(west) * Vel(west).x : 0.0;
    precise float gys = p.y > 0 ? FaceNorth(south) * Vel(south).y : 0.0;
    precise float div = (gxc - gxw) + (gyc - gys);
    imageStore(_Divergence, p, vec4(div, 0.0, 0.0, 0.0));
}
