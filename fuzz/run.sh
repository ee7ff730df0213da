#!/usr/bin/env bash
# Fuzzes one reader with afl-fuzz for a number of minutes: fuzz/run.sh TARGET MINUTES
# The first run builds and instruments into fuzz/out, under a lock: targets started together
# wait for that one build and then share it. `fuzz/run.sh prepare` only builds.
# Findings land in fuzz/findings/TARGET.
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?usage: fuzz/run.sh TARGET MINUTES, or fuzz/run.sh prepare}
minutes=${2:-10}
out=fuzz/out

# The instrumenter: on PATH, in the folder `dotnet tool install --global` uses (which a fresh
# shell's PATH often lacks), or else installed once into fuzz/tools.
sharpfuzz_version=2.3.0
export PATH="$PATH:$HOME/.dotnet/tools:$PWD/fuzz/tools"
find_sharpfuzz() {
  command -v sharpfuzz >/dev/null && return
  echo "sharpfuzz not found; installing SharpFuzz.CommandLine $sharpfuzz_version into fuzz/tools" >&2
  dotnet tool install SharpFuzz.CommandLine --version "$sharpfuzz_version" --tool-path fuzz/tools >/dev/null
}

prepare() {
  mkdir -p fuzz
  exec 9>fuzz/.prepare.lock
  flock 9
  if [ ! -f "$out/.instrumented" ]; then
    find_sharpfuzz
    # A build that was stopped halfway is made again whole: instrumenting a file twice fails.
    rm -rf "$out"
    dotnet publish fuzz/ArViewer.Fuzz -c Release -o "$out" >/dev/null
    # Our readers and the glTF parser get AFL's branch counters; the framework and Skia (native) do not.
    for dll in ArViewer.Runtime.dll ArViewer.App.dll ArViewer.Desktop.Core.dll ArViewer.Vision.dll SharpGLTF.Core.dll; do sharpfuzz "$out/$dll" >/dev/null; done
    touch "$out/.instrumented"
  fi
  exec 9>&-
}

prepare
[ "$target" = prepare ] && exit 0
if ! command -v afl-fuzz >/dev/null; then
  echo "afl-fuzz not found: install it with apt-get install -y afl++" >&2
  exit 1
fi
if [ ! -d "tests/fixtures/$target" ]; then
  echo "no target '$target': its seeds would be in tests/fixtures/$target" >&2
  exit 2
fi
mkdir -p fuzz/findings
# A 512 MB managed heap: an input that needs more fails with OutOfMemoryException, which afl records as a crash.
export DOTNET_GCHeapHardLimit=0x20000000
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
exec afl-fuzz -i "tests/fixtures/$target" -o "fuzz/findings/$target" -t 5000 -m none -V $((minutes * 60)) \
  -- dotnet "$out/ArViewer.Fuzz.dll" "$target"
