#!/usr/bin/env python3
"""What publish.sh needs to know of a build, read from the files themselves (standard library only):

  buildinfo.py macos-minimum FILE...     the highest macOS minimum the Mach-O files declare (LC_BUILD_VERSION)
  buildinfo.py windows-version EXE VERSION COPYRIGHT   names OrbitWard.exe in its version resource, then checks it
  buildinfo.py windows-resources EXE     checks the program's icon, icon group and per-monitor DPI-aware manifest
  buildinfo.py macos-bundle APP MINIMUM  checks an .app's Info.plist, program and icon
  buildinfo.py deb-changelog CHANGELOG VERSION MAINTAINER   Debian's changelog from CHANGELOG.md
  buildinfo.py deb-copyright DATA OUT PREFIX   Debian's copyright file from the notices' DATA, files under PREFIX
  buildinfo.py notices RID FONT OUT [DATA]   writes the third-party notices of what the RID's build bundles, the code
                                         compiled into its native libraries included
  buildinfo.py metainfo SRC OUT VERSION URL CHANGELOG   the shipped AppStream metadata (releases, address, screenshots)
  buildinfo.py release-date CHANGELOG VERSION   the version's date in the changelog (none fails)
  buildinfo.py check-notices RID DIR NOTICES   fails unless NOTICES names everything DIR's native libraries carry
"""
import json
import re
import plistlib
import os
import struct
import sys
import textwrap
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
    # Contents/MacOS holds code alone (signing and notarisation seal it so); the game's data is in Resources.
    for f in (app / "Contents/MacOS").iterdir():
        if not f.is_file() or f.read_bytes()[:4] not in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe"):
            fail(f"{app}: Contents/MacOS/{f.name} is not code; it belongs in Contents/Resources")
    for f in ("settings.json", "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf"):
        if not (app / "Contents/Resources" / f).is_file():
            fail(f"{app}: Contents/Resources lacks {f}")
    if "@" in info.get("NSHumanReadableCopyright", "@"):
        fail(f"{app}: Info.plist's copyright is not filled in: {info.get('NSHumanReadableCopyright')!r}")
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


RT_VERSION = 16


def version_strings(block):
    """The StringFileInfo entries of a VS_VERSIONINFO resource: {key: value}."""
    text = block.decode("utf-16-le", "replace")
    found, at = {}, text.find("StringFileInfo")
    for key in ("CompanyName", "FileDescription", "FileVersion", "InternalName", "LegalCopyright", "OriginalFilename",
                "ProductName", "ProductVersion"):
        i = text.find(key + "\0", at)
        if i < 0:
            continue
        i += len(key) + 1
        while i < len(text) and text[i] == "\0":   # padding to a 32-bit boundary
            i += 1
        end = text.find("\0", i)
        found[key] = text[i:end] if text[i - 1] == "\0" and end > i else ""
    return found


def windows_version(exe, version, copyright_line):
    """The program's version resource is the managed assembly's, which names OrbitWard.dll as its file: it is the
    program, OrbitWard.exe, that Explorer shows it for (the two names are the same length, so the resource keeps
    its layout). Then checks the names, the version and the copyright."""
    data = bytearray(Path(exe).read_bytes())
    blocks = pe_resources(bytes(data), exe).get(RT_VERSION, [])
    if len(blocks) != 1:
        fail(f"{exe} has {len(blocks)} version resources, not one")
    block = blocks[0]
    at = bytes(data).find(block)
    dll, program = "OrbitWard.dll".encode("utf-16-le"), "OrbitWard.exe".encode("utf-16-le")
    data[at:at + len(block)] = block.replace(dll, program)
    Path(exe).write_bytes(data)
    strings = version_strings(pe_resources(bytes(data), exe)[RT_VERSION][0])
    wanted = {"OriginalFilename": "OrbitWard.exe", "InternalName": "OrbitWard.exe", "LegalCopyright": copyright_line,
              "ProductName": "OrbitWard"}
    for key, value in wanted.items():
        if strings.get(key) != value:
            fail(f"{exe}: the version resource's {key} is {strings.get(key)!r}, not {value!r}")
    if not strings.get("ProductVersion", "").startswith(version + "+") or not strings.get("FileVersion", "").startswith(version):
        fail(f"{exe}: the version resource says {strings.get('ProductVersion')!r} / {strings.get('FileVersion')!r}, not {version}")
    print(f"{exe}: {strings['OriginalFilename']} {strings['ProductVersion']}, {strings['LegalCopyright']}")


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

# What a package's metadata does not say: the native code it carries, with its own authors and licence. Each native
# library is reviewed for the code compiled into it, for one version of its package; a newer version fails the check
# until it has been reviewed again and this table brought up to date.
NATIVE_LIBRARIES = {
    # file name -> the package that ships it
    "libraylib.so": "Raylib-cs", "libraylib.dylib": "Raylib-cs", "raylib.dll": "Raylib-cs",
    "libe_sqlite3.so": "SQLitePCLRaw.lib.e_sqlite3", "libe_sqlite3.dylib": "SQLitePCLRaw.lib.e_sqlite3",
    "e_sqlite3.dll": "SQLitePCLRaw.lib.e_sqlite3",
}
LIBRARY_NAMES = {"Raylib-cs": "raylib", "SQLitePCLRaw.lib.e_sqlite3": "e_sqlite3"}
REVIEWED = {"Raylib-cs": "7.0.2", "SQLitePCLRaw.lib.e_sqlite3": "2.1.13"}


class Part:
    """Code compiled into a package's native library, found in a built library by any of its markers: a symbol
    name, a message or file extension the code holds, or an exported function only that code provides."""

    def __init__(self, package, name, holder, licence, url, markers, texts=None, note=""):
        self.package, self.name, self.holder, self.licence, self.url = package, name, holder, licence, url
        self.markers = [re.compile(m) for m in markers]
        self.texts = texts if texts is not None else [licence]   # the licence texts given (the chosen alternative)
        self.note = note

    def title(self):
        library = LIBRARY_NAMES[self.package]
        return f"{self.name}, the native library of {self.package}" if self.name.split()[0] == library \
            else f"{self.name}, compiled into {library} (from {self.package})"

    def found_in(self, data):
        return any(m.search(data) for m in self.markers)


STB = "https://github.com/nothings/stb"
# C strings are matched with their ending NUL, and symbols as the start of a name, so one marker cannot match a
# part of some other word.
PARTS = [
    Part("Raylib-cs", "raylib 5.5", "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)", "Zlib",
         "https://www.raylib.com/", [rb"raylib"]),
    Part("Raylib-cs", "GLFW 3.4", "Copyright (c) 2002-2006 Marcus Geelnard\nCopyright (c) 2006-2019 Camilla Löwy", "Zlib",
         "https://www.glfw.org/", [rb"glfwInit\x00", rb"GLFW"]),
    Part("Raylib-cs", "SDL_GameControllerDB (GLFW's gamepad mappings)", "Copyright (C) Sam Lantinga and the SDL_GameControllerDB contributors", "Zlib",
         "https://github.com/mdqinc/SDL_GameControllerDB", [rb",platform:(Windows|Linux|Mac OS X),"]),
    Part("Raylib-cs", "glad 2 (OpenGL loader)", "OpenGL API definitions: Copyright 2013-2020 The Khronos Group Inc.",
         "(WTFPL OR CC0-1.0) AND Apache-2.0", "https://github.com/Dav1dde/glad", [rb"gladLoadGL"],
         texts=["WTFPL", "Apache-2.0"]),
    Part("Raylib-cs", "miniaudio", "Copyright David Reid", "Unlicense OR MIT-0", "https://miniaud.io/",
         [rb"miniaudio", rb"\x00ma_device_init\x00"], texts=["MIT-0"]),
    Part("Raylib-cs", "dr_wav", "Copyright David Reid", "Unlicense OR MIT-0", "https://github.com/mackron/dr_libs",
         [rb"drwav_", rb"\x00\.wav\x00"], texts=["MIT-0"]),
    Part("Raylib-cs", "dr_mp3", "Copyright David Reid (based on minimp3 by Lieff)", "Unlicense OR MIT-0",
         "https://github.com/mackron/dr_libs", [rb"drmp3_", rb"\x00\.mp3\x00"], texts=["MIT-0"]),
    Part("Raylib-cs", "stb_vorbis", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stb_vorbis", rb"\x00\.ogg\x00"], texts=["MIT"]),
    Part("Raylib-cs", "jar_xm", "Copyright (c) 2016 Joshua Reisenauer\nbased on libxm, Copyright (c) 2015 Romain Dalmaso",
         "WTFPL", "https://github.com/raysan5/raylib/tree/master/src/external", [rb"jar_xm", rb"\x00\.xm\x00"]),
    Part("Raylib-cs", "jar_mod", "Joshua Reisenauer, based on HxCMOD by Jean-François Del Nero", "LicenseRef-public-domain",
         "https://github.com/raysan5/raylib/tree/master/src/external", [rb"jar_mod", rb"\x00\.mod\x00"], texts=[],
         note="Its authors have placed it in the public domain."),
    Part("Raylib-cs", "QOA (Quite OK Audio)", "Copyright (c) 2023 Dominic Szablewski", "MIT", "https://qoaformat.org/",
         [rb"qoa_", rb"qoaf", rb"\x00\.qoa\x00"]),
    Part("Raylib-cs", "QOI (Quite OK Image)", "Copyright (c) 2021 Dominic Szablewski", "MIT", "https://qoiformat.org/",
         [rb"qoi_", rb"qoif", rb"\x00\.qoi\x00"]),
    Part("Raylib-cs", "stb_image", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stbi_load", rb"bad huffman"], texts=["MIT"]),
    Part("Raylib-cs", "stb_image_write", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stbi_write_", rb"stb_image_write", rb"\x00ExportImage\x00"], texts=["MIT"]),
    Part("Raylib-cs", "stb_image_resize2", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stbir_", rb"\x00ImageResize\x00"], texts=["MIT"]),
    Part("Raylib-cs", "stb_perlin", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stb_perlin", rb"\x00GenImagePerlinNoise\x00"], texts=["MIT"]),
    Part("Raylib-cs", "stb_truetype", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stbtt_", rb"\x00glyf\x00"], texts=["MIT"]),
    # raylib compiles the rectangle packer with the TrueType loader, into the font atlas code.
    Part("Raylib-cs", "stb_rect_pack", "Copyright (c) 2017 Sean Barrett", "MIT OR Unlicense", STB,
         [rb"stbrp_", rb"\x00GenImageFontAtlas\x00"], texts=["MIT"]),
    Part("Raylib-cs", "msf_gif", "Copyright (c) 2021 Miles Fogle", "MIT OR Unlicense", "https://github.com/notnullnotvoid/msf_gif",
         [rb"msf_gif", rb"NETSCAPE2\.0"], texts=["MIT"]),
    Part("Raylib-cs", "sdefl and sinfl (deflate)", "Copyright (c) 2020-2023 Micha Mettke", "MIT OR Unlicense",
         "https://github.com/vurtun/lib", [rb"sdefl", rb"sinfl", rb"\x00CompressData\x00"], texts=["MIT"]),
    Part("Raylib-cs", "cgltf", "Copyright (c) 2018-2021 Johannes Kuhlmann", "MIT", "https://github.com/jkuhlmann/cgltf",
         [rb"cgltf_", rb"KHR_materials_"]),
    Part("Raylib-cs", "tinyobj_loader_c", "Copyright (c) 2016-2019 Syoyo Fujita and many contributors", "MIT",
         "https://github.com/syoyo/tinyobj_loader_c", [rb"tinyobj_", rb"TINYOBJ:"]),
    Part("Raylib-cs", "par_shapes", "Copyright (c) 2019 Philip Rideout", "MIT", "https://github.com/prideout/par",
         [rb"par_shapes_", rb"\x00GenMeshKnot\x00"]),
    Part("Raylib-cs", "m3d (Model 3D)", "Copyright (c) 2019-2022 bzt (bztsrc@gitlab)", "MIT", "https://gitlab.com/bztsrc/model3d",
         [rb"m3d_", rb"\x00\.m3d\x00"]),
    Part("Raylib-cs", "vox_loader", "Copyright (c) 2021 Johann Nadalutti", "MIT",
         "https://github.com/raysan5/raylib/tree/master/src/external", [rb"Vox_", rb"\x00\.vox\x00"]),
    Part("SQLitePCLRaw.lib.e_sqlite3", "e_sqlite3 (SQLite)", "The authors of SQLite have dedicated it to the public domain.",
         "SQLite-blessing", "https://sqlite.org/", [rb"SQLite format 3", rb"sqlite3_"]),
]


def native_parts(folder, package=None):
    """{native library: [parts found in it]} for the native libraries in a build folder (any depth)."""
    found = {}
    for file in sorted(Path(folder).rglob("*")):
        if file.name in NATIVE_LIBRARIES and (package is None or NATIVE_LIBRARIES[file.name] == package):
            data = file.read_bytes()
            owner = NATIVE_LIBRARIES[file.name]
            found[file] = [p for p in PARTS if p.package == owner and p.found_in(data)]
    return found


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


def restored(rid):
    """The project's restore for the RID: the whole assets file and the RID's target in it."""
    assets = json.loads((ROOT / "src/OrbitWard/obj/project.assets.json").read_text(encoding="utf-8"))
    target = assets["targets"].get(f"net10.0/{rid}")
    if target is None:
        fail(f"the project's restore holds no {rid} build: publish it first")
    return assets, target


def notices(rid, font, out, data_out=None):
    assets, target = restored(rid)
    packages = Path(assets["project"]["restore"].get("packagesPath") or Path.home() / ".nuget/packages")
    sections, texts, entries = [], {}, []

    def section(title, copyright_line, expression, url, text=None, common=None, note="", where="program"):
        """A part of the build: its own licence text quoted, or the common ones named and given once at the end."""
        common = [expression] if common is None and text is None else (common or [])
        for name in common:
            texts.setdefault(name, licence_text(name))
        lines = [title, "-" * len(title), url] + ([copyright_line] if copyright_line else []) + [f"Licence: {expression}"]
        if common and common != [expression]:
            lines[-1] += f", used under {' and '.join(common)}"
        if note:
            lines.append(note)
        body = "\n".join(lines)
        if text is not None:
            body += f"\n\n{text.strip()}\n"
        elif common:
            body += " (its text is below)\n" if len(common) == 1 else " (their texts are below)\n"
        else:
            body += "\n"
        sections.append(body)
        entries.append({"title": title, "copyright": copyright_line, "licence": expression, "texts": common,
                        "text": text, "note": note, "where": where})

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

    bundled, carried = [], []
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
        # The code compiled into its native libraries, as found in the published ones.
        for part in sorted({p for ps in native_parts(Path(out).parent, name).values() for p in ps}, key=PARTS.index):
            section(part.title(), part.holder, part.licence, part.url, common=part.texts, note=part.note,
                    where=LIBRARY_NAMES[part.package])
            carried.append(part.name)

    family, font_version, font_text = font_licence(font)
    section(f"{family} font ({font_version}), from Debian's fonts-dejavu-core", "", "Bitstream-Vera AND LicenseRef-Arev",
            "https://dejavu-fonts.github.io/", font_text.replace("\r\n", "\n"), where="fonts")

    header = (f"OrbitWard for {rid} carries the following third-party software. Each is listed with its licence;\n"
              f"the game's own licence is in LICENSE.txt.\n\n"
              f"Contents: .NET runtime, {', '.join(bundled)}, the {family} font.\n"
              + (f"Compiled into the native libraries: {', '.join(carried)}.\n" if carried else ""))
    licences = [f"The {name} licence\n{'=' * (len(name) + 12)}\n\n{body.strip()}\n" for name, body in sorted(texts.items())]
    Path(out).write_text(header + "\n\n" + "\n\n".join(sections + licences), encoding="utf-8")
    if data_out:
        Path(data_out).write_text(json.dumps({"rid": rid, "entries": entries, "texts": texts}, indent=1), encoding="utf-8")
    print(out)


def deb_copyright(data_file, out, prefix):
    """Debian's machine-readable copyright file, made from the notices' data: a paragraph for each file of the
    package that carries others' code, and each licence's text once."""
    data = json.loads(Path(data_file).read_text(encoding="utf-8"))
    files = {"program": f"{prefix}/OrbitWard", "raylib": f"{prefix}/libraylib.so", "e_sqlite3": f"{prefix}/libe_sqlite3.so",
             "fonts": f"{prefix}/fonts/*"}

    def block(text):
        """A licence text as a DEP-5 continuation: indented, blank lines as ' .'."""
        return "\n".join(" " + line if line.strip() else " ." for line in text.strip().splitlines())

    def short(expression):
        return re.sub(r"[()]", "", expression).replace(" OR ", " or ").replace(" AND ", " and ")

    out_text = [
        "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n"
        "Upstream-Name: OrbitWard\n"
        f"Comment: Made from THIRD-PARTY-NOTICES.txt of the {data['rid']} build, which is in /{prefix} too.\n",
        "Files: *\nCopyright: " + (ROOT / "LICENSE").read_text(encoding="utf-8").splitlines()[2].replace("Copyright (c) ", "")
        + "\nLicense: MIT\n"]
    own_texts = {}
    for where, pattern in files.items():
        mine = [e for e in data["entries"] if e["where"] == where]
        if not mine:
            continue
        holders = [line for e in mine for line in (e["copyright"] or "").splitlines() if line]
        licences = []
        for e in mine:
            if e["text"] is not None:   # its own text: a licence paragraph of its own
                name = ("dotnet-runtime-notices" if "notices it carries" in e["title"] else "dotnet-runtime"
                        if e["title"].startswith(".NET") else re.sub(r"[^A-Za-z0-9.+-]+", "-", e["title"].split(" (")[0]))
                own_texts[name] = e["text"]
                licences.append(name)
            else:
                licences += e["texts"] or ["public-domain"]
        licences = list(dict.fromkeys(licences))
        out_text.append(f"Files: {pattern}\nCopyright: " + "\n ".join(dict.fromkeys(holders or ["see the licence"]))
                        + f"\nLicense: {' and '.join(licences)}\nComment: Carries "
                        + "; ".join(f"{e['title'].split(',')[0]} ({short(e['licence'])})" for e in mine) + ".\n")
    own_texts["public-domain"] = "Its authors have placed it in the public domain."
    paragraphs = []
    # Licences Debian installs on every system are referred to, not repeated.
    common = {"Apache-2.0": "/usr/share/common-licenses/Apache-2.0"}
    for name, text in sorted({**data["texts"], **own_texts}.items()):
        if any(re.search(rf"^License: (.* and )?{re.escape(name)}( and .*)?$", p, re.M) for p in out_text):
            body = f" On Debian systems its text is in {common[name]}." if name in common else block(text)
            paragraphs.append(f"License: {name}\n{body}\n")
    if "MIT" not in data["texts"]:
        paragraphs.append(f"License: MIT\n{block(licence_text('MIT'))}\n")
    Path(out).write_text("\n".join(out_text + paragraphs), encoding="utf-8")
    print(out)


def check_notices(rid, folder, notices_file):
    """Fails unless every native library in the build folder is one reviewed for what is compiled into it, in the
    package version reviewed, and the notices name every part found in it with its licence texts."""
    _, target = restored(rid)
    versions = {key.split("/")[0]: key.split("/")[1] for key in target}
    text = Path(notices_file).read_text(encoding="utf-8")
    problems, named = [], 0
    for file in sorted(Path(folder).rglob("*")):
        if not file.is_file() or not (file.suffix in (".so", ".dylib", ".dll") or ".so." in file.name):
            continue
        package = NATIVE_LIBRARIES.get(file.name)
        if package is None:
            problems.append(f"{file.name}: a native library no one has reviewed for the code compiled into it")
            continue
        if versions.get(package) != REVIEWED[package]:
            problems.append(f"{file.name} comes from {package} {versions.get(package)}, but what is compiled into it was "
                            f"reviewed for {REVIEWED[package]}: review it again and update PARTS and REVIEWED")
        parts = native_parts(file.parent, package).get(file, [])
        if not parts:
            problems.append(f"{file.name}: none of its parts is recognised (is it {package}'s library?)")
        for part in parts:
            missing = [f"the {t} licence text" for t in part.texts if f"\nThe {t} licence\n" not in text]
            if f"\n{part.title()}\n" not in text:
                missing.insert(0, "its section")
            if missing:
                problems.append(f"{file.name} carries {part.name}, but {notices_file} lacks {' and '.join(missing)}")
            named += 1
    if problems:
        fail("the third-party notices are not complete:\n  " + "\n  ".join(problems))
    print(f"{notices_file}: names all {named} parts compiled into the native libraries")


def deb_changelog(changelog, version, maintainer):
    """Debian's changelog (changelog.gz) from CHANGELOG.md: an entry for each release up to the version built, with
    its items' first lines."""
    import email.utils
    import datetime
    release_date(changelog, version)
    text = Path(changelog).read_text(encoding="utf-8")
    entries, started = [], False
    for v, d in changelog_releases(changelog):
        started = started or v == version
        if not started:
            continue
        body = text[text.index(f"## [{v}] - {d}"):]
        body = body[len(f"## [{v}] - {d}"):]
        body = body[:body.find("\n## ")] if "\n## " in body else body
        items = [line[2:].strip() for line in body.splitlines() if line.startswith("- ")]
        when = email.utils.format_datetime(datetime.datetime.fromisoformat(d).replace(hour=12, tzinfo=datetime.timezone.utc))
        lines = "\n".join(f"  * {textwrap.shorten(i, 76, placeholder='…')}" for i in items) or "  * Release."
        entries.append(f"orbitward ({v}) unstable; urgency=medium\n\n{lines}\n\n -- {maintainer}  {when}\n")
    print("\n".join(entries), end="")


# ---- AppStream metadata -------------------------------------------------------------------------------------------

# The screenshots a software centre shows, from docs/: served at PROJECT_URL/screenshots/NAME.png.
SCREENSHOTS = [
    ("menu", "The main menu: the planet, play, rate, more games and three promoted games"),
    ("game", "A game: rocks tumble in toward the planet while the double-score power-up runs"),
    ("selection", "The planet selection: a locked planet with its name, price and buy button"),
    ("game-over", "The game-over card: score, best, coins, play again, home and rate"),
    ("ad-interstitial", "A sample full-screen ad over the paused game, with its close button"),
]


def changelog_releases(changelog):
    """[(version, date)] of the released sections of a keep-a-changelog file, newest first."""
    found = []
    for line in Path(changelog).read_text(encoding="utf-8").splitlines():
        m = re.fullmatch(r"## \[(\d+\.\d+\.\d+[^\]]*)\] - (\d{4}-\d{2}-\d{2})", line.strip())
        if m:
            found.append((m.group(1), m.group(2)))
    return found


def release_date(changelog, version):
    """The date CHANGELOG.md gives the version; no section for it fails."""
    dates = dict(changelog_releases(changelog))
    if version not in dates:
        fail(f"{changelog} has no section '## [{version}] - DATE' for the version being built")
    return dates[version]


def png_size(file):
    data = Path(file).read_bytes()[:24]
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        fail(f"{file} is not a PNG file")
    return struct.unpack_from(">II", data, 16)


def metainfo(source, out, version, url, changelog):
    """The shipped AppStream metadata: the releases from the changelog, and with the project's address its homepage
    and screenshots (none of either without one, so no address is ever a placeholder)."""
    from xml.sax.saxutils import escape
    text = Path(source).read_text(encoding="utf-8")
    release_date(changelog, version)
    releases = "".join(f'    <release version="{v}" date="{d}" />\n' for v, d in changelog_releases(changelog))
    text = text.replace("</component>", f"  <releases>\n{releases}  </releases>\n</component>")
    url = url.strip().rstrip("/")
    if url:
        if not re.fullmatch(r"https://[^\s<>\"']+", url):
            fail(f"the project's address must be an https URL, not {url!r}")
        shots = []
        for i, (name, caption) in enumerate(SCREENSHOTS):
            width, height = png_size(ROOT / "docs" / f"{name}.png")
            kind = ' type="default"' if i == 0 else ""
            shots.append(f"    <screenshot{kind}>\n      <caption>{escape(caption)}</caption>\n"
                         f'      <image type="source" width="{width}" height="{height}">{escape(url)}/screenshots/{name}.png</image>\n'
                         f"    </screenshot>\n")
        text = text.replace("  </description>\n", f'  </description>\n  <url type="homepage">{escape(url)}/</url>\n', 1)
        text = text.replace("  <content_rating", f"  <screenshots>\n{''.join(shots)}  </screenshots>\n  <content_rating", 1)
    Path(out).write_text(text, encoding="utf-8")
    print(out)


if __name__ == "__main__":
    if len(sys.argv) >= 3 and sys.argv[1] == "macos-minimum":
        macos_minimum(sys.argv[2:])
    elif len(sys.argv) == 4 and sys.argv[1] == "macos-bundle":
        macos_bundle(sys.argv[2], sys.argv[3])
    elif len(sys.argv) == 5 and sys.argv[1] == "windows-version":
        windows_version(*sys.argv[2:])
    elif len(sys.argv) == 3 and sys.argv[1] == "windows-resources":
        windows_resources(sys.argv[2])
    elif len(sys.argv) == 7 and sys.argv[1] == "metainfo":
        metainfo(*sys.argv[2:])
    elif len(sys.argv) == 4 and sys.argv[1] == "release-date":
        print(release_date(sys.argv[2], sys.argv[3]))
    elif len(sys.argv) == 5 and sys.argv[1] == "check-notices":
        check_notices(sys.argv[2], sys.argv[3], sys.argv[4])
    elif len(sys.argv) in (5, 6) and sys.argv[1] == "notices":
        notices(*sys.argv[2:])
    elif len(sys.argv) == 5 and sys.argv[1] == "deb-changelog":
        deb_changelog(*sys.argv[2:])
    elif len(sys.argv) == 5 and sys.argv[1] == "deb-copyright":
        deb_copyright(*sys.argv[2:])
    else:
        print(__doc__, file=sys.stderr)
        sys.exit(2)
