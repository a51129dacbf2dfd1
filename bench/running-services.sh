# Sourced by the start-up and idle measurements: local services that already run, on a free port
# (5443 may be taken), serving the release a host build ships, with state of their own so every
# measurement starts afresh.
# start_services HOST_BIN WORK: starts them from this tree's Release build of src/Services and
# waits until they serve; sets services_pid (for the caller's clean-up) and port. Their log is
# WORK/services.log. They sign players in for the game the host's built-in TapTap record names
# (read, never printed).
start_services() {
  local host_bin="$1" work="$2" log="$2/services.log" tap_id tap_token
  port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
  read -r tap_id tap_token < <(python3 -c 'import json,sys; r=json.load(open(sys.argv[1])); print(r["_clientId"].strip(), r["_clientToken"].strip())' "$host_bin/Resources/VASK/TapSdkSettings.json")
  dotnet src/Services/bin/Release/net10.0/Services.dll --port "$port" --content "$host_bin/Release/content" --releases "$host_bin/Release/releases" \
    --state "$work/services-state" --taptap-client-id "$tap_id" --taptap-client-token "$tap_token" >"$log" 2>&1 &
  services_pid=$!
  for _ in $(seq 300); do
    grep -q "Content root" "$log" && return 0
    kill -0 "$services_pid" 2>/dev/null || { cat "$log" >&2; exit 1; }
    sleep 0.1
  done
  echo "the services did not start" >&2; cat "$log" >&2; exit 1
}
