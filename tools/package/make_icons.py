#!/usr/bin/env python3
"""The game's icon for Windows (.ico) and macOS (.icns), made from the PNG sizes in icons/.

    tools/package/make_icons.py OUT_DIR

writes OUT_DIR/arrowtone.ico (16 to 256 px) and OUT_DIR/arrowtone.icns (16 to 512 px, and the
double-density sizes those make). Both formats hold the PNG files as they are.
"""
import os
import struct
import sys

HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "icons")


def png(size):
    with open(os.path.join(HERE, f"arrowtone-{size}.png"), "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n" or struct.unpack(">II", data[16:24]) != (size, size):
        sys.exit(f"make_icons: arrowtone-{size}.png is not a {size}x{size} PNG")
    return data


def ico(sizes):
    images = [png(s) for s in sizes]
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    entries = b""
    for size, data in zip(sizes, images):
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return header + entries + b"".join(images)


# icns types and the pixel size each holds (the @2x ones are a smaller point size at double density).
ICNS = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)]


def icns():
    body = b"".join(kind.encode() + struct.pack(">I", 8 + len(data)) + data
                    for kind, data in ((k, png(s)) for k, s in ICNS))
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    if len(sys.argv) != 2:
        sys.exit(__doc__.strip().splitlines()[2].strip())
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "arrowtone.ico"), "wb") as f:
        f.write(ico([16, 32, 48, 64, 128, 256]))
    with open(os.path.join(out, "arrowtone.icns"), "wb") as f:
        f.write(icns())


if __name__ == "__main__":
    main()
