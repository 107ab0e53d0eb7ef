#!/usr/bin/env python3
"""The oldest macOS a Mach-O file (thin or universal) says it runs on, from its load commands
(LC_BUILD_VERSION, or the older LC_VERSION_MIN_MACOSX): the highest over its architectures.

    tools/package/macho_min.py FILE     prints e.g. 15.0
"""
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1


def thin(data, at):
    if struct.unpack_from("<I", data, at)[0] != 0xFEEDFACF:
        sys.exit("macho_min: not a 64-bit Mach-O file")
    ncmds = struct.unpack_from("<I", data, at + 16)[0]
    p = at + 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, p)
        if cmd == LC_BUILD_VERSION and struct.unpack_from("<I", data, p + 8)[0] == PLATFORM_MACOS:
            return struct.unpack_from("<I", data, p + 12)[0]
        if cmd == LC_VERSION_MIN_MACOSX:
            return struct.unpack_from("<I", data, p + 8)[0]
        p += size
    sys.exit("macho_min: no macOS version in the load commands")


def main():
    with open(sys.argv[1], "rb") as f:
        data = f.read()
    if struct.unpack_from(">I", data, 0)[0] == 0xCAFEBABE:
        count = struct.unpack_from(">I", data, 4)[0]
        versions = [thin(data, struct.unpack_from(">I", data, 8 + 20 * i + 8)[0]) for i in range(count)]
    else:
        versions = [thin(data, 0)]
    v = max(versions)
    print(f"{v >> 16}.{(v >> 8) & 0xFF}")


if __name__ == "__main__":
    main()
