#!/usr/bin/env python3
"""Turns published self-contained builds into the archives a player downloads.

For each platform: the published folder, the player README, the icon in the platform's form
(PNG sizes and a desktop entry on Linux, .ico on Windows, an .app bundle with .icns on macOS)
and a licences folder gathered from the packages the build ships (their own licence files, or
the licence they declare with its standard text). Archives are written with fixed times and
modes, so the same build makes the same bytes.
"""

import argparse
import io
import json
import os
import re
import stat
import sys
import tarfile
import zipfile
from pathlib import Path

HERE = Path(__file__).resolve().parent
ICON_NAME = "bubbleshooter"
LINUX_ICON_SIZES = (16, 32, 48, 64, 128, 256, 512)
# 2000-01-01: archives carry no build time.
FIXED_TIME = 946684800

DATA_FOLDERS = {
    "linux": "~/.local/share/BubbleShooter",
    "win": r"%LOCALAPPDATA%\BubbleShooter",
    "osx": "~/Library/Application Support/BubbleShooter",
}

START = {
    "linux": "Unpack the archive anywhere and run ./BubbleShooter in its folder.\n"
             "To put the game in your desktop's menu with its icon, run ./install-desktop-entry.sh once\n"
             "(it writes ~/.local/share/applications/bubbleshooter.desktop pointing at this folder).\n"
             "The window needs X11 (or XWayland) and OpenGL 3.3; any desktop has them.",
    "win": "Unzip the archive anywhere and double-click BubbleShooter.exe in its folder.",
    "osx": "Unpack the archive and open BubbleShooter.app. The app is not notarised: the first time,\n"
           "right-click it and choose Open (or run: xattr -dr com.apple.quarantine BubbleShooter.app).",
}


def platform_of(rid: str) -> str:
    return rid.split("-")[0]


def player_readme(version: str, rid: str) -> str:
    text = (HERE / "README-player.txt").read_text(encoding="utf-8")
    os_name = platform_of(rid)
    return (text.replace("{version}", version)
                .replace("{platform}", rid.removesuffix("-il"))
                .replace("{start}", START[os_name])
                .replace("{data_folder}", DATA_FOLDERS[os_name]))


# --- licences --------------------------------------------------------------------------------

LICENCE_FILE = re.compile(r"^(licen[cs]e|copying|third-party-notices|notice)([.-].*)?$", re.IGNORECASE)


def nuspec_field(nuspec: str, name: str) -> str:
    m = re.search(rf"<{name}\b[^>]*>(.*?)</{name}>", nuspec, re.DOTALL)
    return m.group(1).strip() if m else ""


def shipped_packages(publish: Path):
    # A native-compiled build has no dependency list of its own: its build's list lies beside it.
    deps = next(publish.glob("*.deps.json"), None) or publish.parent / f"{publish.name}.deps.json"
    libraries = json.loads(deps.read_text(encoding="utf-8"))["libraries"]
    for key, info in sorted(libraries.items()):
        name, version = key.split("/", 1)
        if info.get("type") == "package":
            yield name, version
        elif info.get("type") == "runtimepack":
            yield name.removeprefix("runtimepack."), version


def licence_texts(packages: Path, name: str, version: str):
    """(file name, text) pairs for one package: its own licence and notice files, and the standard
    text of the licence it declares when it carries no licence file of its own."""
    folder = packages / name.lower() / version.lower()
    if not folder.is_dir():
        raise SystemExit(f"assemble.py: package {name} {version} is not in {packages}; restore first")
    nuspec_path = next(folder.glob("*.nuspec"), None)
    nuspec = nuspec_path.read_text(encoding="utf-8") if nuspec_path else ""
    override = HERE / "licences" / "declared" / f"{name}.txt"
    if override.exists():
        declared = override.read_text(encoding="utf-8").splitlines()[0].strip()
    else:
        m = re.search(r'<license\s+type="expression"[^>]*>(.*?)</license>', nuspec)
        declared = m.group(1).strip() if m else ""
    files = sorted(p for p in folder.iterdir() if p.is_file() and LICENCE_FILE.match(p.name))
    texts = [(p.name, p.read_text(encoding="utf-8", errors="replace")) for p in files]
    if any(not p.name.lower().startswith(("third-party", "notice")) for p in files):
        return texts
    if not declared:
        raise SystemExit(f"assemble.py: package {name} {version} names no licence; add tools/package/licences/declared/{name}.txt")
    header = (f"{name} {version}\nLicence: {declared}\n"
              f"Copyright: {nuspec_field(nuspec, 'copyright') or nuspec_field(nuspec, 'authors')}\n"
              f"Project: {nuspec_field(nuspec, 'projectUrl')}\n\n")
    bodies = []
    for spdx in re.split(r"\s+(?:OR|AND)\s+", declared):
        template = HERE / "licences" / f"{spdx}.txt"
        if not template.exists():
            raise SystemExit(f"assemble.py: no text for licence {spdx} ({name}); add tools/package/licences/{spdx}.txt")
        bodies.append(template.read_text(encoding="utf-8"))
    return texts + [("LICENSE.txt", header + "\n\n".join(bodies))]


def licences(packages: Path, publish: Path) -> dict:
    """Relative path under licences/ to text."""
    out = {}
    for name, version in shipped_packages(publish):
        for file_name, text in licence_texts(packages, name, version):
            out[f"{name}/{file_name}"] = text
    # Libraries that come inside another package's native files, with their own licence.
    for extra in sorted((HERE / "licences" / "bundled").glob("*.txt")):
        out[extra.name] = extra.read_text(encoding="utf-8")
    # The fonts the game ships beside its art, each with its licence text next to it.
    for font_licence in sorted((publish / "Assets" / "Fonts").glob("*.txt")):
        out[f"fonts/{font_licence.name}"] = font_licence.read_text(encoding="utf-8")
    return out


# --- one archive -----------------------------------------------------------------------------

class Entries:
    """Files of one archive, by path inside it; executables keep their mode."""

    def __init__(self):
        self.files = {}

    def add_bytes(self, path: str, data: bytes, executable: bool = False):
        self.files[path] = (data, executable)

    def add_tree(self, prefix: str, folder: Path):
        for p in sorted(folder.rglob("*")):
            rel = p.relative_to(folder).as_posix()
            if p.is_file():
                self.add_bytes(f"{prefix}/{rel}", p.read_bytes(), bool(p.stat().st_mode & stat.S_IXUSR))


def write_tar_gz(path: Path, entries: Entries):
    import gzip
    raw = io.BytesIO()
    with tarfile.open(fileobj=raw, mode="w", format=tarfile.PAX_FORMAT) as tar:
        dirs = sorted({"/".join(name.split("/")[:k]) for name in entries.files for k in range(1, name.count("/") + 1)})
        for d in dirs:
            info = tarfile.TarInfo(d)
            info.type, info.mode, info.mtime = tarfile.DIRTYPE, 0o755, FIXED_TIME
            tar.addfile(info)
        for name in sorted(entries.files):
            data, executable = entries.files[name]
            info = tarfile.TarInfo(name)
            info.size, info.mode, info.mtime = len(data), 0o755 if executable else 0o644, FIXED_TIME
            tar.addfile(info, io.BytesIO(data))
    with open(path, "wb") as f, gzip.GzipFile(fileobj=f, mode="wb", compresslevel=9, mtime=FIXED_TIME, filename="") as gz:
        gz.write(raw.getvalue())


def write_zip(path: Path, entries: Entries):
    with zipfile.ZipFile(path, "w", compression=zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for name in sorted(entries.files):
            data, executable = entries.files[name]
            info = zipfile.ZipInfo(name, date_time=(2000, 1, 1, 0, 0, 0))
            info.compress_type = zipfile.ZIP_DEFLATED
            info.create_system = 3
            info.external_attr = ((0o755 if executable else 0o644) | stat.S_IFREG) << 16
            z.writestr(info, data)


def desktop_entry(version: str) -> str:
    return ("[Desktop Entry]\nType=Application\nName=Bubble Shooter\n"
            "Comment=Aim, match three, watch them fall\n"
            f"Exec=BubbleShooter\nIcon={ICON_NAME}\nTerminal=false\nCategories=Game;ArcadeGame;\n"
            f"X-AppVersion={version}\n")


INSTALL_DESKTOP_ENTRY = """#!/bin/sh
# Adds Bubble Shooter to the desktop's menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
for png in "$here"/icons/hicolor/*/apps/bubbleshooter.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$png" "$share/icons/hicolor/$size/apps/bubbleshooter.png"
done
mkdir -p "$share/applications"
# A quoted Exec argument escapes " ` $ and \\ with a backslash, and the file's own string
# escaping doubles every backslash again.
quoted=$(printf '%s' "$here/BubbleShooter" | sed 's/\\\\/\\\\\\\\\\\\\\\\/g; s/["`$]/\\\\\\\\&/g')
{ grep -v '^Exec=' "$here/bubbleshooter.desktop"; printf 'Exec="%s"\\n' "$quoted"; } > "$share/applications/bubbleshooter.desktop"
echo "Added $share/applications/bubbleshooter.desktop"
"""


def info_plist(version: str) -> str:
    return f"""<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Bubble Shooter</string>
  <key>CFBundleDisplayName</key><string>Bubble Shooter</string>
  <key>CFBundleIdentifier</key><string>game.bubbleshooter</string>
  <key>CFBundleExecutable</key><string>BubbleShooter</string>
  <key>CFBundleIconFile</key><string>{ICON_NAME}</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>{version}</string>
  <key>CFBundleVersion</key><string>{version}</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
"""


def build(rid: str, version: str, publish: Path, packages: Path, out: Path) -> Path:
    os_name = platform_of(rid)
    top = f"BubbleShooter-{version}-{rid}"
    icon_dir = HERE / "icon"
    entries = Entries()
    readme = player_readme(version, rid).encode("utf-8")
    texts = licences(packages, publish)

    if os_name == "osx":
        app = f"{top}/BubbleShooter.app/Contents"
        entries.add_tree(f"{app}/MacOS", publish)
        entries.add_bytes(f"{app}/Info.plist", info_plist(version).encode("utf-8"))
        entries.add_bytes(f"{app}/Resources/{ICON_NAME}.icns", (icon_dir / f"{ICON_NAME}.icns").read_bytes())
        root = top
    else:
        entries.add_tree(top, publish)
        root = top

    if os_name == "linux":
        entries.add_bytes(f"{top}/{ICON_NAME}.desktop", desktop_entry(version).encode("utf-8"))
        entries.add_bytes(f"{top}/install-desktop-entry.sh", INSTALL_DESKTOP_ENTRY.encode("utf-8"), executable=True)
        for size in LINUX_ICON_SIZES:
            entries.add_bytes(f"{top}/icons/hicolor/{size}x{size}/apps/{ICON_NAME}.png",
                              (icon_dir / f"{ICON_NAME}-{size}.png").read_bytes())
    elif os_name == "win":
        entries.add_bytes(f"{top}/{ICON_NAME}.ico", (icon_dir / f"{ICON_NAME}.ico").read_bytes())

    entries.add_bytes(f"{root}/README.txt", readme.replace(b"\n", b"\r\n") if os_name == "win" else readme)
    for rel, text in texts.items():
        data = text.encode("utf-8")
        entries.add_bytes(f"{root}/licences/{rel}", data.replace(b"\n", b"\r\n") if os_name == "win" else data)

    out.mkdir(parents=True, exist_ok=True)
    if os_name == "win":
        path = out / f"{top}.zip"
        write_zip(path, entries)
    else:
        path = out / f"{top}.tar.gz"
        write_tar_gz(path, entries)
    return path


def main() -> int:
    parser = argparse.ArgumentParser(description=__doc__)
    parser.add_argument("--version", required=True)
    parser.add_argument("--staging", required=True, type=Path, help="folder holding one published folder per platform")
    parser.add_argument("--packages", required=True, type=Path, help="the NuGet package folder the build restored into")
    parser.add_argument("--out", required=True, type=Path)
    parser.add_argument("rids", nargs="+")
    args = parser.parse_args()
    for rid in args.rids:
        path = build(rid, args.version, args.staging / rid, args.packages, args.out)
        print(f"{path}  {path.stat().st_size / 1048576:.1f} MiB")
    return 0


if __name__ == "__main__":
    sys.exit(main())
