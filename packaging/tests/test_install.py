"""install.sh in a home and a game folder whose names need quoting: the menu entry's Exec= names the program as the
desktop entry rules read it, and --uninstall takes everything out again. Run: python3 -m unittest discover -s packaging/tests"""
import os
import shutil
import subprocess
import tempfile
import unittest
from pathlib import Path

LINUX = Path(__file__).resolve().parent.parent / "linux"
ID = "io.orbitward.OrbitWard"
SIZES = (16, 32, 48, 64, 128, 256, 512)


def exec_program(value):
    """The program an Exec= value names, read as the desktop entry rules say: the string escapes first (\\\\ is one
    backslash), then the quoted argument's (a backslash before " ` $ or \\), and %% is a per cent sign."""
    string, i = "", 0
    while i < len(value):
        if value[i] == "\\" and i + 1 < len(value):
            string += {"s": " ", "n": "\n", "t": "\t", "r": "\r", "\\": "\\"}.get(value[i + 1], "\\" + value[i + 1])
            i += 2
        else:
            string += value[i]
            i += 1
    assert string.startswith('"'), f"the program is not quoted: {value}"
    argument, i = "", 1
    while string[i] != '"':
        if string[i] == "\\":
            assert string[i + 1] in '"`$\\', f"a backslash before {string[i + 1]!r} is not allowed: {value}"
            i += 1
        elif string[i] in '`$':
            raise AssertionError(f"{string[i]} unescaped inside the quotes: {value}")
        argument += string[i]
        i += 1
    assert "%" not in argument.replace("%%", ""), f"a lone % is a field code: {value}"
    return argument.replace("%%", "%")


class InstallTests(unittest.TestCase):
    def setUp(self):
        self.top = Path(tempfile.mkdtemp())
        self.addCleanup(shutil.rmtree, self.top)

    def game_folder(self, name):
        game = self.top / name
        (game / "share/applications").mkdir(parents=True)
        (game / "share/metainfo").mkdir(parents=True)
        shutil.copy(LINUX / "install.sh", game / "install.sh")
        shutil.copy(LINUX / f"{ID}.desktop", game / f"share/applications/{ID}.desktop")
        (game / f"share/metainfo/{ID}.metainfo.xml").write_text("<component/>")
        for s in SIZES:
            (game / f"share/icons/hicolor/{s}x{s}/apps").mkdir(parents=True)
            (game / f"share/icons/hicolor/{s}x{s}/apps/{ID}.png").write_bytes(b"\x89PNG")
        (game / "OrbitWard").write_text("#!/bin/sh\n")
        return game

    def run_install(self, game, home, *args):
        env = {"HOME": str(home), "PATH": os.environ["PATH"]}
        return subprocess.run(["sh", str(game / "install.sh"), *args], env=env, capture_output=True, text=True)

    def test_a_folder_name_that_needs_quoting_is_named_exactly_and_the_entry_validates(self):
        for name in ["Tom & Jerry 100%", 'quote " back\\slash $HOME `tick`', "plain"]:
            with self.subTest(name=name):
                home = self.top / "my home" / name.replace("/", "_")
                game = self.game_folder(f"games/{name}")
                result = self.run_install(game, home)
                self.assertEqual(result.returncode, 0, result.stderr)
                entry = home / f".local/share/applications/{ID}.desktop"
                exec_line = next(l for l in entry.read_text().splitlines() if l.startswith("Exec="))
                self.assertEqual(exec_program(exec_line[len("Exec="):]), str(game.resolve() / "OrbitWard"))
                if shutil.which("desktop-file-validate"):
                    check = subprocess.run(["desktop-file-validate", str(entry)], capture_output=True, text=True)
                    self.assertEqual(check.returncode, 0, check.stdout + check.stderr)
                self.assertEqual(os.readlink(home / ".local/bin/orbitward"), str(game.resolve() / "OrbitWard"))

                removed = self.run_install(game, home, "--uninstall")
                self.assertEqual(removed.returncode, 0, removed.stderr)
                left = [str(p.relative_to(home)) for p in home.rglob("*") if not p.is_dir()]
                self.assertEqual(left, [])

    def test_a_folder_name_with_a_line_break_is_refused_with_a_message(self):
        game = self.game_folder("two\nlines")
        result = self.run_install(game, self.top / "home")
        self.assertEqual(result.returncode, 1)
        self.assertIn("line break", result.stderr)
        self.assertFalse((self.top / "home/.local").exists())


if __name__ == "__main__":
    unittest.main()
