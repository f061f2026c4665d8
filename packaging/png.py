#!/usr/bin/env python3
"""Small PNG tools for packaging, on the standard library alone (the check runs where no imaging
library is installed).

  png.py lit PATH [FRACTION]  print how much of the picture is lit; exit 1 when less than FRACTION
                              (default 0.002) of its pixels are brighter than near-black
  png.py round IN OUT         write IN with the icon's rounded-square outline cut out of it, so the
                              picture matches the SVG icon's shape
"""
import struct
import sys
import zlib

SIGNATURE = b"\x89PNG\r\n\x1a\n"


def read(path):
    """Width, height and rows of RGBA bytes of an 8-bit RGB or RGBA, non-interlaced PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if not data.startswith(SIGNATURE):
        raise ValueError(f"{path}: not a PNG file")
    pos, header, idat = 8, None, []
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError(f"{path}: no header")
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in (2, 6) or interlace:
        raise ValueError(f"{path}: only 8-bit RGB or RGBA without interlacing is read here")
    channels = 4 if colour == 6 else 3
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        unfilter(kind, line, previous, channels)
        rows.append(line if channels == 4 else with_alpha(line))
        previous = line
    return width, height, rows


def unfilter(kind, line, previous, bpp):
    if kind == 0:
        return
    for i in range(len(line)):
        left = line[i - bpp] if i >= bpp else 0
        up = previous[i]
        if kind == 1:
            line[i] = (line[i] + left) & 0xFF
        elif kind == 2:
            line[i] = (line[i] + up) & 0xFF
        elif kind == 3:
            line[i] = (line[i] + ((left + up) >> 1)) & 0xFF
        elif kind == 4:
            corner = previous[i - bpp] if i >= bpp else 0
            p = left + up - corner
            pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
            best = left if pa <= pb and pa <= pc else up if pb <= pc else corner
            line[i] = (line[i] + best) & 0xFF
        else:
            raise ValueError(f"unknown PNG row filter {kind}")


def with_alpha(rgb):
    out = bytearray(len(rgb) // 3 * 4)
    out[0::4], out[1::4], out[2::4] = rgb[0::3], rgb[1::3], rgb[2::3]
    out[3::4] = b"\xff" * (len(rgb) // 3)
    return out


def write(path, width, height, rows):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))
    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    with open(path, "wb") as f:
        f.write(SIGNATURE)
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def lit(path, fraction):
    width, height, rows = read(path)
    # Brighter than near-black in any channel: the fluid's dye, whatever the theme.
    count = sum(1 for row in rows for i in range(0, len(row), 4) if max(row[i], row[i + 1], row[i + 2]) > 24)
    share = count / (width * height)
    print(f"{path}: {width}x{height}, {share:.1%} of its pixels lit")
    return 0 if share >= fraction else 1


def round_corners(source, target):
    width, height, rows = read(source)
    # The SVG icon's tile: 8 px in from each edge and 48 px corners, at 256 px.
    scale = width / 256
    inset, radius, samples = 8 * scale, 48 * scale, 4
    for y in range(height):
        for x in range(width):
            inside = sum(in_tile(x + (sx + 0.5) / samples, y + (sy + 0.5) / samples, width, height, inset, radius)
                         for sx in range(samples) for sy in range(samples))
            rows[y][x * 4 + 3] = rows[y][x * 4 + 3] * inside // (samples * samples)
    write(target, width, height, rows)
    return 0


def in_tile(x, y, width, height, inset, radius):
    left, top, right, bottom = inset, inset, width - inset, height - inset
    if not (left <= x <= right and top <= y <= bottom):
        return False
    cx = min(max(x, left + radius), right - radius)
    cy = min(max(y, top + radius), bottom - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def main(args):
    if len(args) in (2, 3) and args[0] == "lit":
        return lit(args[1], float(args[2]) if len(args) == 3 else 0.002)
    if len(args) == 3 and args[0] == "round":
        return round_corners(args[1], args[2])
    sys.stderr.write(__doc__)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
