#!/usr/bin/env bash
# Fuzzes one reader with afl-fuzz for a number of minutes: fuzz/run.sh TARGET MINUTES
# Builds and instruments once into fuzz/out; findings land in fuzz/findings/TARGET.
set -euo pipefail
cd "$(dirname "$0")/.."
target=$1 minutes=${2:-10}
out=fuzz/out
if [ ! -f "$out/.instrumented" ]; then
  dotnet publish fuzz/ArViewer.Fuzz -c Release -o "$out" >/dev/null
  # Our readers and the glTF parser get AFL's branch counters; the framework and Skia (native) do not.
  for dll in ArViewer.Runtime.dll ArViewer.App.dll ArViewer.Desktop.dll SharpGLTF.Core.dll; do sharpfuzz "$out/$dll" >/dev/null; done
  touch "$out/.instrumented"
fi
mkdir -p fuzz/findings
# A 512 MB managed heap: an input that needs more fails with OutOfMemoryException, which afl records as a crash.
export DOTNET_GCHeapHardLimit=0x20000000
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
exec afl-fuzz -i "tests/fixtures/$target" -o "fuzz/findings/$target" -t 5000 -m none -V $((minutes * 60)) \
  -- dotnet "$out/ArViewer.Fuzz.dll" "$target"
