#!/usr/bin/env python3
"""Lists the native libraries a Windows build needs and whether the build carries each.

Usage: check_windows_natives.py PUBLISH_DIR

The managed code reaches native code through these libraries; a missing one means the part of
the application that needs it cannot work on Windows. Exit code 0 always: the report says what is
missing, for the README and the package's NATIVE-LIBRARIES.txt.
"""
import os
import sys

NEEDED = [
    ("raylib.dll", "window, drawing, input and sound (Raylib-cs)"),
    ("e_sqlite3.dll", "the embedded account server's database (SQLitePCLRaw)"),
    ("OpenCvSharpExtern.dll", "AR card tracking and the webcam (OpenCvSharp)"),
    ("opencv_videoio_ffmpeg4130_64.dll", "video decoding (FFmpeg inside OpenCV)"),
    ("coreclr.dll", ".NET runtime"),
    ("hostfxr.dll", ".NET host"),
]


def main():
    folder = sys.argv[1]
    present = {f.lower() for f in os.listdir(folder)}
    missing = 0
    print("Native libraries of the Windows build:")
    for dll, purpose in NEEDED:
        ok = dll.lower() in present
        missing += not ok
        print(f"  {'present' if ok else 'MISSING':8} {dll:34} {purpose}")
    if missing:
        print(f"{missing} native librar{'y is' if missing == 1 else 'ies are'} missing: the parts named above do not work in this build.")


if __name__ == "__main__":
    main()
