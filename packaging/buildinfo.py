#!/usr/bin/env python3
"""What publish.sh needs to know of a build, read from the files themselves (standard library only):

  buildinfo.py macos-minimum FILE...     the highest macOS minimum the Mach-O files declare (LC_BUILD_VERSION)
  buildinfo.py windows-resources EXE     checks the program's icon, icon group and per-monitor DPI-aware manifest
  buildinfo.py macos-bundle APP MINIMUM  checks an .app's Info.plist, program and icon
  buildinfo.py notices RID FONT OUT      writes the third-party notices of what the RID's build bundles
"""
import json
import plistlib
import os
import struct
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
LICENCES = Path(__file__).resolve().parent / "licenses"


def fail(message):
    print(f"buildinfo: {message}", file=sys.stderr)
    sys.exit(1)


# ---- Mach-O --------------------------------------------------------------------------------------------------------

LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION, PLATFORM_MACOS = 0x24, 0x32, 1


def macho_minimums(data, name):
    """The macOS minimums of every slice of a (possibly universal) Mach-O file."""
    magic = struct.unpack_from(">I", data)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):   # universal: a table of slices
        wide = magic == 0xCAFEBABF
        count = struct.unpack_from(">I", data, 4)[0]
        found = []
        for i in range(count):
            if wide:
                _, _, offset, size, _, _ = struct.unpack_from(">iiQQII", data, 8 + 32 * i)
            else:
                _, _, offset, size, _ = struct.unpack_from(">iiIII", data, 8 + 20 * i)
            found += macho_minimums(data[offset:offset + size], name)
        return found
    if struct.unpack_from("<I", data)[0] != 0xFEEDFACF:
        fail(f"{name} is not a 64-bit Mach-O file")
    ncmds = struct.unpack_from("<I", data, 16)[0]
    at, found = 32, []
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == PLATFORM_MACOS:
                found.append(minos)
        elif cmd == LC_VERSION_MIN_MACOSX:
            found.append(struct.unpack_from("<I", data, at + 8)[0])
        at += size
    return found


def version_text(v):
    major, minor, patch = v >> 16, (v >> 8) & 0xFF, v & 0xFF
    return f"{major}.{minor}" + (f".{patch}" if patch else "")


def macos_minimum(files):
    minimums = []
    for f in files:
        found = macho_minimums(Path(f).read_bytes(), f)
        if not found:
            fail(f"{f} declares no macOS minimum")
        minimums += found
    print(version_text(max(minimums)))


def macos_bundle(app, minimum):
    app = Path(app)
    info = plistlib.loads((app / "Contents/Info.plist").read_bytes())
    wanted = {"CFBundleIdentifier": "io.orbitward.OrbitWard", "CFBundlePackageType": "APPL",
              "LSMinimumSystemVersion": minimum, "NSHighResolutionCapable": True}
    for key, value in wanted.items():
        if info.get(key) != value:
            fail(f"{app}: Info.plist's {key} is {info.get(key)!r}, not {value!r}")
    if not str(info.get("CFBundleShortVersionString", "@")).replace(".", "").isdigit():
        fail(f"{app}: Info.plist has no version: {info.get('CFBundleShortVersionString')!r}")
    program = app / "Contents/MacOS" / info["CFBundleExecutable"]
    if not program.is_file() or program.read_bytes()[:4] != b"\xcf\xfa\xed\xfe":
        fail(f"{app}: {program.name} is not its program")
    icon = (app / "Contents/Resources" / info["CFBundleIconFile"]).read_bytes()
    if icon[:4] != b"icns" or struct.unpack_from(">I", icon, 4)[0] != len(icon):
        fail(f"{app}: {info['CFBundleIconFile']} is not an icns file")
    kinds, at = [], 8
    while at < len(icon):
        kind, size = struct.unpack_from(">4sI", icon, at)
        if icon[at + 8:at + 16] != b"\x89PNG\r\n\x1a\n":
            fail(f"{app}: the icon's {kind.decode()} image is not a PNG")
        kinds.append(kind.decode())
        at += size
    if "ic09" not in kinds or "icp4" not in kinds:
        fail(f"{app}: the icon lacks its 16 or 512 px image: {kinds}")
    print(f"{app}: {info['CFBundleIdentifier']} {info['CFBundleShortVersionString']}, macOS {minimum} or newer, icon of {len(kinds)} images")


# ---- Windows PE resources ------------------------------------------------------------------------------------------

RT_ICON, RT_GROUP_ICON, RT_MANIFEST = 3, 14, 24


def pe_resources(data, name):
    """{type id: [bytes of each resource]} from the .rsrc section."""
    if data[:2] != b"MZ":
        fail(f"{name} is not a Windows program")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        fail(f"{name} has no PE header")
    sections, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    if struct.unpack_from("<H", data, optional)[0] != 0x20B:
        fail(f"{name} is not a 64-bit program")
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, optional + 112 + 2 * 8)   # data directory 2: resources
    if rsrc_size == 0:
        return {}
    table = optional + optional_size
    layout = []
    for i in range(sections):
        _, vsize, va, raw_size, raw_at = struct.unpack_from("<8sIIII", data, table + 40 * i)
        layout.append((va, max(vsize, raw_size), raw_at))

    def at(rva):
        for va, size, raw in layout:
            if va <= rva < va + size:
                return raw + rva - va
        fail(f"{name}: resource address {rva:#x} is in no section")

    base = at(rsrc_rva)

    def entries(offset):
        named, ids = struct.unpack_from("<HH", data, base + offset + 12)
        for i in range(named + ids):
            ident, target = struct.unpack_from("<II", data, base + offset + 16 + 8 * i)
            yield ident, target

    def leaves(target):
        if target & 0x80000000:
            for _, t in entries(target & 0x7FFFFFFF):
                yield from leaves(t)
        else:
            rva, size = struct.unpack_from("<II", data, base + target)
            yield data[at(rva):at(rva) + size]

    found = {}
    for ident, target in entries(0):
        if not ident & 0x80000000:
            found[ident] = list(leaves(target))
    return found


def windows_resources(exe):
    found = pe_resources(Path(exe).read_bytes(), exe)
    icons, groups, manifests = found.get(RT_ICON, []), found.get(RT_GROUP_ICON, []), found.get(RT_MANIFEST, [])
    if not icons or not groups:
        fail(f"{exe} has no icon resource")
    if not any(b"PerMonitorV2" in m for m in manifests):
        fail(f"{exe} has no manifest declaring per-monitor DPI awareness")
    sizes = sorted({struct.unpack_from(">I", i, 16)[0] if i[12:16] == b"IHDR" else i[4] or 256 for i in icons})
    print(f"{exe}: {len(icons)} icon images ({', '.join(str(s) for s in sizes)} px), per-monitor DPI-aware manifest")


# ---- Third-party notices -------------------------------------------------------------------------------------------

# What a package's metadata does not say: the native code it carries, with its own authors and licence.
CARRIED = {
    "Raylib-cs": [("raylib 5.5 (the native library)", "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)", "Zlib",
                   "https://www.raylib.com/"),
                  ("GLFW 3.4, built into raylib", "Copyright (c) 2002-2006 Marcus Geelnard\nCopyright (c) 2006-2019 Camilla Löwy",
                   "Zlib", "https://www.glfw.org/")],
    "SQLitePCLRaw.lib.e_sqlite3": [("SQLite (the native library e_sqlite3)", "The authors of SQLite have dedicated it to the public domain.",
                                    "SQLite-blessing", "https://sqlite.org/")],
}


def nuspec_field(text, field):
    start = text.find(f"<{field}")
    if start < 0:
        return ""
    start = text.find(">", start) + 1
    return text[start:text.find(f"</{field}>", start)].strip()


def licence_text(expression):
    file = LICENCES / f"{expression}.txt"
    if not file.exists():
        fail(f"no licence text for {expression} in {LICENCES}")
    return file.read_text(encoding="utf-8")


def font_licence(font):
    """The licence a TrueType font carries in its name table (name 13), in English for Windows."""
    data = Path(font).read_bytes()
    tables = struct.unpack_from(">H", data, 4)[0]
    for i in range(tables):
        tag, _, offset, _ = struct.unpack_from(">4sIII", data, 12 + 16 * i)
        if tag != b"name":
            continue
        _, count, strings = struct.unpack_from(">HHH", data, offset)
        names = {}
        for j in range(count):
            platform, _, language, ident, length, at = struct.unpack_from(">HHHHHH", data, offset + 6 + 12 * j)
            if platform == 3 and language == 0x409:
                names[ident] = data[offset + strings + at:offset + strings + at + length].decode("utf-16-be")
        if 13 in names:
            return names.get(4, Path(font).stem), names.get(5, ""), names[13]
    fail(f"{font} carries no licence text")


def notices(rid, font, out):
    assets = json.loads((ROOT / "src/OrbitWard/obj/project.assets.json").read_text(encoding="utf-8"))
    target = assets["targets"].get(f"net10.0/{rid}")
    if target is None:
        fail(f"the project's restore holds no {rid} build: publish it first")
    packages = Path(assets["project"]["restore"].get("packagesPath") or Path.home() / ".nuget/packages")
    sections, texts = [], {}

    def section(title, copyright_line, expression, url, text=None):
        """A part of the build: its own licence text quoted, or the common one named and given once at the end."""
        if text is None:
            texts.setdefault(expression, licence_text(expression))
        lines = [title, "-" * len(title), url] + ([copyright_line] if copyright_line else []) + [f"Licence: {expression}"]
        sections.append("\n".join(lines) + (f"\n\n{text.strip()}\n" if text is not None else f" (its text is below)\n"))

    # The runtime the build carries: .NET's own licence and notices, shipped in its runtime pack.
    wanted = [f"Microsoft.NETCore.App.Runtime.NativeAOT.{rid}", f"Microsoft.NETCore.App.Runtime.{rid}"]
    downloads = {d["name"]: d["version"].strip("[]").split(",")[0].strip()
                 for d in assets["project"]["frameworks"]["net10.0"].get("downloadDependencies", [])}
    runtime = next((packages / n.lower() / downloads[n] for n in wanted if n in downloads and (packages / n.lower() / downloads[n]).exists()), None)
    if runtime is None:
        # Ahead-of-time builds link the runtime from the compiler's packages.
        runtime = next((packages / k.split("/")[0].lower() / k.split("/")[1] for k in target
                        if k.lower().startswith(f"runtime.{rid}.microsoft.dotnet.ilcompiler/")), None)
    if runtime is None:
        fail(f"no .NET runtime pack for {rid} found")
    version = runtime.name
    section(f".NET runtime {version}", "", "MIT", "https://dotnet.microsoft.com/",
            (runtime / "LICENSE.TXT").read_text(encoding="utf-8") if (runtime / "LICENSE.TXT").exists() else licence_text("MIT"))
    if (runtime / "THIRD-PARTY-NOTICES.TXT").exists():
        section(f".NET runtime {version}: the notices it carries", "", "various, as listed", "https://dotnet.microsoft.com/",
                (runtime / "THIRD-PARTY-NOTICES.TXT").read_text(encoding="utf-8"))

    bundled = []
    for key, entry in sorted(target.items(), key=lambda kv: kv[0].lower()):
        if entry.get("type") != "package":
            continue
        files = [f for kind in ("runtime", "native") for f in entry.get(kind, {}) if not f.endswith("_._")]
        if not files:
            continue   # build tools and empty meta-packages put nothing in the build
        name, version = key.split("/")
        nuspec = next((packages / name.lower() / version).glob("*.nuspec"))
        text = nuspec.read_text(encoding="utf-8")
        expression = nuspec_field(text, "license")
        copyright_line = nuspec_field(text, "copyright").replace("©", "Copyright (c)") or f"Authors: {nuspec_field(text, 'authors')}"
        section(f"{name} {version}", copyright_line, expression,
                nuspec_field(text, "projectUrl") or f"https://www.nuget.org/packages/{name}/{version}")
        bundled.append(name)
        for title, holder, licence, url in CARRIED.get(name, []):
            section(title, holder, licence, url)

    family, font_version, font_text = font_licence(font)
    section(f"{family} font ({font_version}), from Debian's fonts-dejavu-core", "", "Bitstream-Vera AND LicenseRef-Arev",
            "https://dejavu-fonts.github.io/", font_text.replace("\r\n", "\n"))

    header = (f"OrbitWard for {rid} carries the following third-party software. Each is listed with its licence;\n"
              f"the game's own licence is in LICENSE.txt.\n\n"
              f"Contents: .NET runtime, {', '.join(bundled)}, the {family} font.\n")
    licences = [f"The {name} licence\n{'=' * (len(name) + 12)}\n\n{body.strip()}\n" for name, body in sorted(texts.items())]
    Path(out).write_text(header + "\n\n" + "\n\n".join(sections + licences), encoding="utf-8")
    print(out)


if __name__ == "__main__":
    if len(sys.argv) >= 3 and sys.argv[1] == "macos-minimum":
        macos_minimum(sys.argv[2:])
    elif len(sys.argv) == 4 and sys.argv[1] == "macos-bundle":
        macos_bundle(sys.argv[2], sys.argv[3])
    elif len(sys.argv) == 3 and sys.argv[1] == "windows-resources":
        windows_resources(sys.argv[2])
    elif len(sys.argv) == 5 and sys.argv[1] == "notices":
        notices(sys.argv[2], sys.argv[3], sys.argv[4])
    else:
        print(__doc__, file=sys.stderr)
        sys.exit(2)
