#!/usr/bin/env python3
"""Checks the player archives that tools/package.sh wrote: each holds what its platform needs to
start the game (launcher, managed game, raylib and libsodium for that platform, assets), the
player README, the licences, a well-formed icon in the platform's form, and on Windows a launcher
that opens no console. The Linux archive is one machine-code executable (no .NET runtime files),
its "-il" variant the ahead-compiled IL with the runtime. With --run, the
Linux archive is also unpacked into a fresh folder and started headless for 60 frames; its
--stats line must show 60 frames and no exception.

    python3 tools/package/check.py [--run] dist/BubbleShooter-*.{tar.gz,zip}

Prints one line per archive and exits 1 when any check fails.
"""

import json
import re
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile
from pathlib import Path

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"

# Files every platform's folder must hold, by platform, relative to the game's folder.
NEEDED = {
    "linux": ["BubbleShooter", "BubbleShooter.dll", "libraylib.so", "libsodium.so", "libcoreclr.so",
              "Assets/Icon/bubbleshooter.png", "Assets/Data/Levels/1.png",
              "bubbleshooter.desktop", "install-desktop-entry.sh", "icons/hicolor/256x256/apps/bubbleshooter.png"],
    "win": ["BubbleShooter.exe", "BubbleShooter.dll", "raylib.dll", "libsodium.dll", "coreclr.dll",
            "Assets/Icon/bubbleshooter.png", "Assets/Data/Levels/1.png", "bubbleshooter.ico"],
    "osx": ["BubbleShooter.app/Contents/MacOS/BubbleShooter", "BubbleShooter.app/Contents/MacOS/BubbleShooter.dll",
            "BubbleShooter.app/Contents/MacOS/libraylib.dylib", "BubbleShooter.app/Contents/MacOS/libsodium.dylib",
            "BubbleShooter.app/Contents/MacOS/libcoreclr.dylib", "BubbleShooter.app/Contents/MacOS/Assets/Data/Levels/1.png",
            "BubbleShooter.app/Contents/Info.plist", "BubbleShooter.app/Contents/Resources/bubbleshooter.icns"],
}
# Native libraries of another platform must not be shipped by mistake.
FOREIGN = {"linux": (".dll.so", ".dylib", "raylib.dll"), "win": (".so", ".dylib"), "osx": (".so", "raylib.dll")}
LICENCES = ["licences/Raylib-cs/LICENSE.txt", "licences/libsodium/LICENSE", "licences/raylib.txt", "licences/fonts/Comfortaa-OFL.txt", "licences/fonts/DejaVuSans-LICENSE.txt", "licences/fonts/DroidSansFallback-LICENSE.txt", "licences/fonts/Symbola-LICENSE.txt"]


def read_archive(path: Path):
    """Path inside the archive to (bytes reader, executable?)."""
    if path.name.endswith(".zip"):
        z = zipfile.ZipFile(path)
        return {i.filename: (lambda i=i: z.read(i), bool((i.external_attr >> 16) & 0o100)) for i in z.infolist() if not i.is_dir()}
    t = tarfile.open(path)
    return {m.name: (lambda m=m: t.extractfile(m).read(), bool(m.mode & 0o100)) for m in t.getmembers() if m.isfile()}


def check_ico(data: bytes):
    reserved, kind, count = struct.unpack_from("<HHH", data, 0)
    if reserved != 0 or kind != 1 or count == 0:
        return "the .ico header is wrong"
    sizes = []
    for k in range(count):
        w, h, _, _, planes, bits, length, offset = struct.unpack_from("<BBBBHHII", data, 6 + 16 * k)
        if data[offset:offset + 8] != PNG_SIGNATURE or offset + length > len(data):
            return f".ico entry {k} is not a whole PNG"
        width, height = struct.unpack_from(">II", data, offset + 16)
        if (w or 256, h or 256) != (width, height):
            return f".ico entry {k} says {w}x{h} but holds {width}x{height}"
        sizes.append(width)
    return None if 256 in sizes and 16 in sizes else ".ico lacks the 16 or 256 px image"


def check_icns(data: bytes):
    if data[:4] != b"icns" or struct.unpack_from(">I", data, 4)[0] != len(data):
        return "the .icns header is wrong"
    at, types = 8, []
    while at < len(data):
        kind, length = data[at:at + 4].decode("ascii", "replace"), struct.unpack_from(">I", data, at + 4)[0]
        if length < 8 or data[at + 8:at + 16] != PNG_SIGNATURE:
            return f".icns block {kind} is not a PNG"
        types.append(kind)
        at += length
    return None if at == len(data) and "ic10" in types and "icp4" in types else ".icns blocks do not add up or lack 16/1024 px"


def pe_subsystem(data: bytes):
    """The Windows subsystem a PE executable asks for (2 a window program, 3 a console one), or None."""
    if data[:2] != b"MZ" or len(data) < 0x40:
        return None
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0" or len(data) < pe + 24 + 70:
        return None
    return struct.unpack_from("<H", data, pe + 24 + 68)[0]


def check(path: Path):
    m = re.match(r"BubbleShooter-(\d+\.\d+\.\d+[^-]*)-((linux|win|osx)-(x64|arm64)(-il)?)\.(tar\.gz|zip)$", path.name)
    if not m:
        return [f"unexpected archive name {path.name}"]
    version, rid, os_name = m.group(1), m.group(2), m.group(3)
    if (os_name == "win") != path.name.endswith(".zip"):
        return ["Windows archives are .zip, the others .tar.gz"]
    top = f"BubbleShooter-{version}-{rid}/"
    files = read_archive(path)
    problems = [f"{name} lies outside {top}" for name in files if not name.startswith(top)]
    inside = {name[len(top):]: entry for name, entry in files.items() if name.startswith(top)}
    # The Linux build is one executable: no managed game, no .NET runtime files beside it.
    native = os_name == "linux" and not rid.endswith("-il")
    needed = [n for n in NEEDED[os_name] if not (native and (n.endswith(".dll") or "coreclr" in n))]
    problems += [f"{need} is missing" for need in needed + ["README.txt"] + LICENCES if need not in inside]
    if native:
        problems += [f"{name} is a .NET file in the native-compiled build" for name in inside
                     if name.endswith(".dll") or name.startswith(("libcoreclr", "libclrjit", "libhostfxr")) or name.endswith(".deps.json")]
    if os_name == "win" and "BubbleShooter.exe" in inside:
        subsystem = pe_subsystem(inside["BubbleShooter.exe"][0]())
        if subsystem != 2:
            problems.append(f"BubbleShooter.exe is not a window program (PE subsystem {subsystem}; a console would open beside the game)")
    problems += [f"{name} is for another platform" for name in inside if name.endswith(FOREIGN[os_name])]
    launcher = {"linux": "BubbleShooter", "osx": "BubbleShooter.app/Contents/MacOS/BubbleShooter"}.get(os_name)
    if launcher in inside and not inside[launcher][1]:
        problems.append(f"{launcher} is not executable")
    if "README.txt" in inside and version.encode() not in inside["README.txt"][0]():
        problems.append("README.txt does not name the version")
    if os_name == "win" and "bubbleshooter.ico" in inside:
        problems += filter(None, [check_ico(inside["bubbleshooter.ico"][0]())])
    if os_name == "osx" and "BubbleShooter.app/Contents/Resources/bubbleshooter.icns" in inside:
        problems += filter(None, [check_icns(inside["BubbleShooter.app/Contents/Resources/bubbleshooter.icns"][0]())])
    return problems


def run_linux(path: Path):
    with tempfile.TemporaryDirectory(prefix="bubbleshooter-archive-") as folder:
        with tarfile.open(path) as t:
            t.extractall(folder, filter="data")
        game = next(Path(folder).glob("BubbleShooter-*/BubbleShooter"))
        try:
            run = subprocess.run([str(game), "--headless", "--frames", "60", "--stats", "--data-dir", str(Path(folder) / "data")],
                                 capture_output=True, text=True, timeout=120)
        except subprocess.TimeoutExpired:
            return ["the unpacked game did not end within 120 s"]
        if run.returncode != 0:
            return [f"the unpacked game exited with {run.returncode}: {run.stderr.strip()[-400:]}"]
        stats = [line for line in run.stdout.splitlines() if line.startswith('{"frames"')]
        if not stats:
            return ["the unpacked game printed no --stats line"]
        s = json.loads(stats[-1])
        if s.get("frames") != 60 or s.get("exceptions") != 0:
            return [f"the unpacked game ran {s.get('frames')} frames with {s.get('exceptions')} exceptions"]
        print(f"  {path.name}: unpacked and ran 60 headless frames, first frame at {s.get('firstFrameMs')} ms")
        return []


def main(argv):
    run = "--run" in argv
    archives = [Path(a) for a in argv if a != "--run"]
    if not archives:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    failed = 0
    for path in archives:
        problems = check(path)
        if run and not problems and "-linux-" in path.name:
            problems = run_linux(path)
        failed += bool(problems)
        print(f"{path.name}: {'ok' if not problems else 'FAILED'} ({path.stat().st_size / 1048576:.1f} MiB)")
        for p in problems:
            print(f"  {p}")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
