"""The notices check against small stand-in libraries: it passes a complete notice and names what a short one lacks.
Run: python3 -m unittest discover -s packaging/tests"""
import io
import sys
import tempfile
import unittest
from contextlib import redirect_stderr, redirect_stdout
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent.parent))
import buildinfo  # noqa: E402

# A library holding raylib, cgltf (a symbol), jar_xm (only its file extension, as in a Windows build) and glad.
RAYLIB = b"\x7fELF raylib\x00cgltf_parse\x00\x00.xm\x00gladLoadGL\x00"


def complete_notices(parts):
    names = sorted({t for p in parts for t in p.texts})
    return "".join(f"\n{p.title()}\n---\n" for p in parts) + "".join(f"\nThe {n} licence\n===\n" for n in names)


class CheckNoticesTests(unittest.TestCase):
    def setUp(self):
        self.folder = Path(tempfile.mkdtemp())
        (self.folder / "libraylib.so").write_bytes(RAYLIB)
        self.parts = buildinfo.native_parts(self.folder)[self.folder / "libraylib.so"]
        self.versions = dict(buildinfo.REVIEWED)
        buildinfo.restored = lambda rid: ({}, {f"{k}/{v}": {} for k, v in self.versions.items()})

    def check(self, notices):
        file = self.folder / "THIRD-PARTY-NOTICES.txt"
        file.write_text(notices, encoding="utf-8")
        err = io.StringIO()
        with redirect_stderr(err), redirect_stdout(io.StringIO()):
            try:
                buildinfo.check_notices("linux-x64", self.folder, file)
            except SystemExit:
                return err.getvalue()
        return None

    def test_the_parts_are_found_by_symbol_and_by_file_extension(self):
        self.assertEqual([p.name for p in self.parts], ["raylib 5.5", "glad 2 (OpenGL loader)", "jar_xm", "cgltf"])

    def test_complete_notices_pass(self):
        self.assertIsNone(self.check(complete_notices(self.parts)))

    def test_a_part_left_out_is_named(self):
        without = complete_notices([p for p in self.parts if p.name != "cgltf"])
        self.assertIn("carries cgltf, but", self.check(without))

    def test_a_licence_text_left_out_is_named(self):
        text = complete_notices(self.parts).replace("\nThe WTFPL licence\n", "\n")
        self.assertIn("lacks the WTFPL licence text", self.check(text))

    def test_a_library_no_one_reviewed_fails(self):
        (self.folder / "libextra.so").write_bytes(b"\x7fELF")
        self.assertIn("libextra.so: a native library no one has reviewed", self.check(complete_notices(self.parts)))

    def test_a_newer_package_than_the_one_reviewed_fails(self):
        self.versions["Raylib-cs"] = "99.0.0"
        self.assertIn("Raylib-cs 99.0.0", self.check(complete_notices(self.parts)))


if __name__ == "__main__":
    unittest.main()
