# Sourced by the measuring scripts: builds the game in Release into `app`, and gives it a display of its
# own (Xvfb 1280×1024×24, a free number) when none is set; `own_x` is that server's pid, to stop at the end.
dotnet build src/Tivoka.App -c Release -nologo -v q >/dev/null
app=(dotnet "src/Tivoka.App/bin/Release/net10.0/Tivoka.dll")

own_x=""
if [[ -z "${DISPLAY:-}" ]]; then
  for n in $(seq 90 120); do [[ -e /tmp/.X11-unix/X$n ]] || { display=":$n"; break; }; done
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  own_x=$!
  export DISPLAY="$display"
  sleep 1
fi
