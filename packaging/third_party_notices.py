#!/usr/bin/env python3
"""Writes the licence notices of every library a published build ships.

Usage: third_party_notices.py PUBLISH_DIR OUTPUT_FILE

Reads the build's .deps.json for the NuGet packages it was made from and the .NET runtime it
carries, and for each one copies the licence text the package ships (or names its licence
expression and project address where it ships no text).
"""
import glob
import json
import os
import re
import subprocess
import sys
import xml.etree.ElementTree as ET


COMMON_PASSWORDS_NOTICE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "AccountServer", "Security", "Data",
                                       "common-passwords.NOTICE.txt")


def packages_root():
    env = os.environ.get("NUGET_PACKAGES")
    if env:
        return env
    out = subprocess.run(["dotnet", "nuget", "locals", "global-packages", "-l"], capture_output=True, text=True, check=True).stdout
    return out.split(":", 1)[1].strip()


def licence_of(folder):
    """(name, text) of a package folder's licence."""
    nuspec = next(iter(glob.glob(os.path.join(folder, "*.nuspec"))), None)
    name, url, text = "", "", None
    if nuspec:
        meta = ET.parse(nuspec).getroot()
        ns = {"n": meta.tag.split("}")[0].strip("{")} if meta.tag.startswith("{") else {}
        def find(tag):
            el = meta.find(f".//n:{tag}", ns) if ns else meta.find(f".//{tag}")
            return el
        lic = find("license")
        if lic is not None and lic.get("type") == "expression":
            name = lic.text.strip()
        elif lic is not None and lic.get("type") == "file":
            path = os.path.join(folder, lic.text.strip())
            if os.path.exists(path):
                text = open(path, encoding="utf-8", errors="replace").read()
        for tag in ("licenseUrl", "projectUrl"):
            el = find(tag)
            if el is not None and el.text and not url:
                url = el.text.strip()
    if text is None:
        for candidate in ("LICENSE.TXT", "LICENSE.txt", "LICENSE", "LICENSE.md", "license.txt", "License.txt"):
            path = os.path.join(folder, candidate)
            if os.path.exists(path):
                text = open(path, encoding="utf-8", errors="replace").read()
                break
    return name, url, text


def main():
    publish, output = sys.argv[1], sys.argv[2]
    deps_file = next(iter(glob.glob(os.path.join(publish, "HalvorenOdontologia.deps.json"))))
    deps = json.load(open(deps_file, encoding="utf-8"))
    root = packages_root()
    entries = []
    for key, lib in sorted(deps["libraries"].items(), key=lambda kv: kv[0].lower()):
        if lib.get("type") not in ("package", "runtimepack"):
            continue
        pkg, ver = key.split("/")
        folder = os.path.join(root, pkg.lower(), ver)
        if not os.path.isdir(folder):
            continue
        entries.append((pkg, ver) + licence_of(folder))

    with open(output, "w", encoding="utf-8") as f:
        f.write("Halvoren Odontología — notices of the libraries shipped with this build\n")
        f.write("=" * 72 + "\n\n")
        f.write("Fonts: Noto Sans (SIL Open Font License 1.1, see NotoSans-OFL.txt).\n")
        f.write("Video decoding: FFmpeg, inside the OpenCV runtime (LGPL 2.1 or later, see FFmpeg-LGPL.txt).\n")
        f.write("Window and drawing: raylib (zlib licence), through Raylib-cs.\n\n")
        f.write("-" * 72 + "\n")
        f.write("The account server's list of common passwords (inside AccountServer.dll)\n\n")
        f.write(open(COMMON_PASSWORDS_NOTICE, encoding="utf-8").read().strip() + "\n\n")
        for pkg, ver, name, url, text in entries:
            f.write("-" * 72 + "\n")
            f.write(f"{pkg} {ver}\n")
            if name:
                f.write(f"Licence: {name}\n")
            if url:
                f.write(f"{url}\n")
            if text:
                f.write("\n" + re.sub(r"\r\n?", "\n", text).strip() + "\n")
            f.write("\n")
    print(f"  {len(entries)} libraries in {os.path.basename(output)}")


if __name__ == "__main__":
    main()
