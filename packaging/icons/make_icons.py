#!/usr/bin/env python3
"""Draws Dipole's icon and writes it in the forms the packages need.

The design: a red atom (negative end) and a blue atom (positive end) joined by a bond, with the chemist's
dipole arrow under them (a cross at the positive tail, the head at the negative end), on a dark rounded square.
Everything is drawn from signed distances, so each size is rendered sharply rather than scaled from one picture.

Writes, beside this script:
  dipole.png   256 x 256, for the Linux desktop entry
  dipole.ico   16, 24, 32, 48, 64 and 256 pixels, the Windows executable's icon
  dipole.icns  16 to 512 pixels (with the double-density sizes), the macOS app bundle's icon

Only the standard library is used; run it again after changing the design and commit the results.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))

BACKGROUND_TOP = (34, 52, 96)
BACKGROUND_BOTTOM = (16, 24, 48)
RED = (241, 40, 40)
BLUE = (20, 170, 245)
BOND = (220, 226, 236)
ARROW = (255, 255, 255)


def clamp(x, lo=0.0, hi=1.0):
    return lo if x < lo else hi if x > hi else x


def coverage(distance, pixel):
    """Share of a pixel inside a shape whose signed distance (negative inside) is given, in icon units."""
    return clamp(0.5 - distance / pixel)


def d_round_rect(x, y, half, radius):
    qx, qy = abs(x) - half + radius, abs(y) - half + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def d_circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def d_segment(x, y, ax, ay, bx, by, half_width):
    px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
    t = clamp((px * vx + py * vy) / (vx * vx + vy * vy))
    return math.hypot(px - vx * t, py - vy * t) - half_width


def d_triangle(x, y, a, b, c):
    """Signed distance to a triangle (a, b, c counter-clockwise or not)."""
    def edge(p, q):
        ex, ey = q[0] - p[0], q[1] - p[1]
        wx, wy = x - p[0], y - p[1]
        t = clamp((wx * ex + wy * ey) / (ex * ex + ey * ey))
        dx, dy = wx - ex * t, wy - ey * t
        return dx * dx + dy * dy, ex * wy - ey * wx
    d1, s1 = edge(a, b)
    d2, s2 = edge(b, c)
    d3, s3 = edge(c, a)
    inside = (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0)
    d = math.sqrt(min(d1, d2, d3))
    return -d if inside else d


def shade_sphere(x, y, cx, cy, r, color):
    """A lit sphere: diffuse light from the upper left, a soft highlight, a darker rim."""
    nx, ny = (x - cx) / r, (y - cy) / r
    nz = math.sqrt(max(0.0, 1.0 - nx * nx - ny * ny))
    lx, ly, lz = -0.45, -0.55, 0.70
    diffuse = clamp(nx * lx + ny * ly + nz * lz)
    light = 0.35 + 0.75 * diffuse
    spec = clamp(nx * -0.33 + ny * -0.42 + nz * 0.85) ** 40
    return tuple(clamp(c / 255.0 * light + spec * 0.8) for c in color)


def over(dst, src, alpha):
    return tuple(s * alpha + d * (1.0 - alpha) for s, d in zip(src, dst))


def render(size):
    """RGBA rows of the icon at size x size pixels (icon units run from -1 to 1)."""
    pixel = 2.0 / size
    red_c, red_r = (-0.36, -0.16), 0.36
    blue_c, blue_r = (0.42, 0.06), 0.25
    arrow_y = 0.62
    rows = []
    for j in range(size):
        y = -1.0 + (j + 0.5) * pixel
        row = bytearray()
        for i in range(size):
            x = -1.0 + (i + 0.5) * pixel
            a_bg = coverage(d_round_rect(x, y, 0.94, 0.22), pixel)
            if a_bg <= 0.0:
                row += b"\0\0\0\0"
                continue
            t = (y + 1.0) / 2.0
            color = tuple((top * (1 - t) + bottom * t) / 255.0 for top, bottom in zip(BACKGROUND_TOP, BACKGROUND_BOTTOM))
            # The bond between the atoms, then the atoms over it.
            a = coverage(d_segment(x, y, red_c[0], red_c[1], blue_c[0], blue_c[1], 0.075), pixel)
            if a > 0:
                color = over(color, tuple(c / 255.0 for c in BOND), a)
            for (cx, cy), r, col in ((blue_c, blue_r, BLUE), (red_c, red_r, RED)):
                a = coverage(d_circle(x, y, cx, cy, r), pixel)
                if a > 0:
                    color = over(color, shade_sphere(x, y, cx, cy, r, col), a)
            # The dipole arrow: tail with a cross under the positive atom, head under the negative one.
            shaft = d_segment(x, y, 0.58, arrow_y, -0.42, arrow_y, 0.045)
            cross = d_segment(x, y, 0.40, arrow_y - 0.13, 0.40, arrow_y + 0.13, 0.045)
            head = d_triangle(x, y, (-0.72, arrow_y), (-0.40, arrow_y - 0.17), (-0.40, arrow_y + 0.17))
            a = coverage(min(shaft, cross, head), pixel)
            if a > 0:
                color = over(color, tuple(c / 255.0 for c in ARROW), a)
            row += bytes(int(round(clamp(c) * 255)) for c in color) + bytes([int(round(a_bg * 255))])
        rows.append(bytes(row))
    return rows


def png(rows, size):
    raw = b"".join(b"\0" + r for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def dib(rows, size):
    """An icon image in the classic form (BITMAPINFOHEADER, BGRA bottom-up, AND mask), for the small sizes."""
    header = struct.pack("<IiiHHIIiiII", 40, size, size * 2, 1, 32, 0, 0, 0, 0, 0, 0)
    pixels = bytearray()
    for r in reversed(rows):
        for k in range(0, len(r), 4):
            pixels += bytes((r[k + 2], r[k + 1], r[k], r[k + 3]))
    mask_stride = ((size + 31) // 32) * 4
    mask = bytearray()
    for r in reversed(rows):
        bits = bytearray(mask_stride)
        for i in range(size):
            if r[i * 4 + 3] == 0:
                bits[i // 8] |= 0x80 >> (i % 8)
        mask += bits
    return header + bytes(pixels) + bytes(mask)


def ico(images):
    """images: list of (size, data). Sizes of 256 are written as 0, as the format wants."""
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    body = b""
    for size, data in images:
        dim = 0 if size >= 256 else size
        out += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    return out + body


def icns(entries):
    """entries: list of (four-character type, PNG data)."""
    body = b"".join(kind + struct.pack(">I", len(data) + 8) + data for kind, data in entries)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024]
    rendered = {s: render(s) for s in sizes}
    pngs = {s: png(rendered[s], s) for s in sizes}
    with open(os.path.join(HERE, "dipole.png"), "wb") as f:
        f.write(pngs[256])
    images = [(s, dib(rendered[s], s)) for s in (16, 24, 32, 48, 64)] + [(256, pngs[256])]
    with open(os.path.join(HERE, "dipole.ico"), "wb") as f:
        f.write(ico(images))
    icns_types = [("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
                  ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024)]
    with open(os.path.join(HERE, "dipole.icns"), "wb") as f:
        f.write(icns([(kind.encode("ascii"), pngs[s]) for kind, s in icns_types]))


if __name__ == "__main__":
    main()
